namespace DevCloud.Faults;

/// <summary>What a service does wrong, once scripted, instead of its normal answer.</summary>
public enum Fault
{
    None,

    /// <summary>Credential reply with <c>code</c> "1".</summary>
    CodeOne,

    /// <summary>Credential reply whose <c>info</c> is "Success" instead of "success".</summary>
    WrongInfo,

    /// <summary>Credential reply whose <c>code</c> is the number 0 rather than the text "0".</summary>
    NumericZeroCode,

    /// <summary>Credential reply without <c>bucketInfo</c>.</summary>
    MissingBucketInfo,

    /// <summary>Status 500 with an empty body.</summary>
    EmptyServerError,

    /// <summary>Status 502 with an HTML error page.</summary>
    HtmlBadGateway,

    /// <summary>Status 404 with a JSON body.</summary>
    NotFoundJson,

    /// <summary>The store refuses the request's signature.</summary>
    BadSignature,

    /// <summary>Status 503 with an empty body.</summary>
    ServiceUnavailable,

    /// <summary>The request is accepted and never answered (until the client gives up or the host stops).</summary>
    Stall,

    /// <summary>The reply's body trickles out in small pieces with pauses between them.</summary>
    SlowBody,

    /// <summary>The connection is cut in the middle of the request's body, or of the reply's when the request has none.</summary>
    ResetMidBody,

    /// <summary>Speech: an error message after some audio frames.</summary>
    ErrorAfterAudio,

    /// <summary>Speech: an error message whose payload is gzip-compressed.</summary>
    GzipError,

    /// <summary>Speech: a frame of a message type the protocol does not have.</summary>
    UnknownMessageType,

    /// <summary>Speech: the socket is closed after some audio frames, before the last one (recognition: before any result).</summary>
    EarlyClose,

    /// <summary>Speech: a frame that is shorter than its own header says.</summary>
    ShortFrame,

    /// <summary>Speech: the audio frames come with pauses longer than their playing time.</summary>
    SlowDelivery,

    /// <summary>Speech: a front-end message instead of audio.</summary>
    FrontendMessage,

    /// <summary>Speech: acknowledgement frames (no audio) between the audio frames.</summary>
    Acknowledgements,

    /// <summary>Speech: every frame's header carries extension bytes.</summary>
    HeaderExtensions,

    /// <summary>Speech: the first audio frame has sequence number 0.</summary>
    FirstSequenceZero,

    /// <summary>Speech: all audio in one frame with a negative sequence number.</summary>
    SingleFrame,

    /// <summary>Recognition: one final result after half a second of audio, without partial results.</summary>
    FinalOnly,

    /// <summary>Recognition: a start of sentence and partial results, then nothing more.</summary>
    PartialsThenSilence,

    /// <summary>Recognition: an error code after some audio frames, then the socket is closed.</summary>
    ErrorCode,

    /// <summary>Recognition: the audio is taken and nothing is ever answered. Speech: the request is taken and nothing is ever sent.</summary>
    NeverAnswer,

    /// <summary>Voice room: the server cuts the member's connection a moment after its join.</summary>
    ConnectionLost,

    /// <summary>Voice room: the scripted peer speaks once and then leaves the channel.</summary>
    PeerLeaves,

    /// <summary>The normal reply, sent without a Content-Length (chunked).</summary>
    Chunked,

    /// <summary>The normal reply, chunked, cut off halfway (no last chunk).</summary>
    ChunkedCut,

    /// <summary>Headers announcing a body, then nothing more (the body stalls).</summary>
    StallAfterHeaders,

    /// <summary>Status 302 to a file: address.</summary>
    RedirectToFile,

    /// <summary>Status 302 to a data: address.</summary>
    RedirectToData,

    /// <summary>Status 302 to an ftp: address.</summary>
    RedirectToFtp,

    /// <summary>Speech: every audio frame holds an odd number of bytes (a sample split across frames).</summary>
    OddFrames,

    /// <summary>Speech: a front-end message after some audio frames, instead of the last one.</summary>
    FrontendAfterAudio,

    /// <summary>Speech: a frame of an unknown message type after some audio frames, instead of the last one.</summary>
    UnknownAfterAudio,
}
