namespace Engine.Networking;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>An answer arrived with a status below 400 and its body was received.</summary>
    Success,

    /// <summary>No usable answer: no connection, a rejected certificate, the time limit, an abort.</summary>
    ConnectionError,

    /// <summary>An answer with a status of 400 or more, or a refused redirect (its body was still received).</summary>
    ProtocolError,

    /// <summary>The body arrived but its receiver could not decode it.</summary>
    DecodingError,

    /// <summary>The body passed its receiver's limit (as announced or as it arrived); the request stopped there.</summary>
    BodyTooLarge,
}
