namespace VornLib;

/// <summary>
/// One attempt of a request, made fresh for the attempt and thrown away after it. The worker polls
/// it once a frame; it never blocks. Failures show only through <see cref="Error"/> and <see cref="IsDone"/>.
/// </summary>
public interface IWebClient : IDisposable
{
    /// <summary>The response headers the options asked for, filled when the data is taken.</summary>
    Dictionary<string, string?>? responseHeader { get; set; }

    /// <summary>Time limit of the attempt in seconds; 0 means none.</summary>
    int Timeout { get; set; }

    /// <summary>The file a download writes (the worker's temporary file).</summary>
    string? FilePath { get; set; }

    /// <summary>Null, or why the attempt failed.</summary>
    string? Error { get; }

    /// <summary>
    /// The attempt failed because the body passed its limit: the address would give the same answer
    /// again, so the failure is reported instead of tried again.
    /// </summary>
    bool BodyTooLarge { get; }

    /// <summary>Aborts and releases everything.</summary>
    void Stop();

    void StartRequest(WebRequestType type);

    /// <summary>The result by type.</summary>
    object? GetData();

    /// <summary>The announced body length; 0 when none was announced.</summary>
    long ContentLength();

    string? ContentEncoding();

    long LoadBytesSize();

    /// <summary>The answer's status; 0 when none.</summary>
    int ResponseCode();

    /// <summary>The attempt has ended, successfully or not.</summary>
    bool IsDone();

    float Progress();
}
