using Engine.Audio;

namespace VornLib;

/// <summary>
/// The options of one request. The options of the caller that creates a request govern it; later
/// callers of the same key only decide the key and the type switch.
/// </summary>
public sealed class WebRequestExParam
{
    /// <summary>Request headers.</summary>
    public Dictionary<string, string>? Head;

    /// <summary>Names of response headers to copy into the request's <see cref="WebAsyncRequest.ResponseHeader"/>.</summary>
    public List<string>? ResponseHeader;

    /// <summary>The HTTP method; absent or empty means GET. Any method but get makes the request unshareable.</summary>
    public string? Method;

    /// <summary>A text body, sent as UTF-8 when not empty.</summary>
    public string? UploadData;

    /// <summary>The existing folder of a download's target file, ending with a path separator.</summary>
    public string? DownloadDir;

    /// <summary>
    /// The target file's name (a plain name, no folders); when empty the last path component of the
    /// request key is used. Part of the key.
    /// </summary>
    public string? FileName;

    /// <summary>When not 0, an existing target file is left in place while the attempt is prepared.</summary>
    public int startPos;

    /// <summary>Reserved; no effect.</summary>
    public int endPos;

    /// <summary>A raw body; replaces <see cref="UploadData"/>.</summary>
    public byte[]? upLoadBytes;

    /// <summary>Form fields, sent URL-encoded; replace every other body.</summary>
    public Dictionary<string, string>? formDatas;

    /// <summary>When above 0, the time limit in seconds of every attempt, whatever the type.</summary>
    public int timeOut;

    /// <summary>
    /// When 0 or more, the further attempts after a failed one, and a failure that uses them up is
    /// reported. -1 keeps the per-type count and parks failures without a status of 300 or more.
    /// </summary>
    public int retryTime = -1;

    /// <summary>The manager's host-name hook leaves this request alone.</summary>
    public bool disableCustomDns;

    /// <summary>Low priority: among waiting requests the others start first.</summary>
    public bool IsNegative;

    /// <summary>
    /// When above 0, the size in bytes the download is known to have: an attempt whose body passes it
    /// (announced or as it arrives) stops and fails instead of filling the disk. 64 bits, so a
    /// package of several gigabytes can be announced.
    /// </summary>
    public long VerifySize;

    public HttpClientType clientType = HttpClientType.Auto;

    /// <summary>The encoding tried for an audio body whose content names none.</summary>
    public AudioEncoding audioType;
}
