namespace VornLib;

/// <summary>What a request fetches, and so what its result is and which queue it waits in.</summary>
public enum WebRequestType
{
    /// <summary>The body as text (data queue).</summary>
    text = 0,

    /// <summary>The body as bytes (data queue).</summary>
    bytes = 1,

    /// <summary>A readable texture decoded from a 200 body (file queue).</summary>
    texture = 2,

    /// <summary>A download; the result is the file's path (file queue).</summary>
    bundle = 3,

    /// <summary>An audio clip decoded from a 200 body (file queue).</summary>
    audio = 4,

    /// <summary>A download; the result is the file's path (file queue).</summary>
    file = 5,

    /// <summary>A download on the single background worker, served when no file-queue request waits.</summary>
    backGroundFile = 6,
}
