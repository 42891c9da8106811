/*
 * Carries one web request from options to result. The constructor copies the method, headers and
 * body into an HttpRequest, StartRequest picks the body receiver for the kind of data and sends,
 * and the caller then polls IsDone before it reads Error and GetData. Timeout and FilePath are
 * read only in StartRequest, so they must be set before it. Stop drops the request; from then on
 * the readers answer with null, zero or done instead of failing.
 */
using System.Globalization;
using System.Text;
using Engine.Audio;
using Engine.Logging;
using Engine.Networking;

namespace VornLib;

/// <summary>
/// Runs an attempt on the engine's HTTP facility. Certificates of https addresses get the
/// platform's standard validation (chain and host name) and nothing weaker: a rejected certificate
/// ends the attempt like a connection error. Bodies kept in memory have their receiver's limit by
/// kind; a download stops once it passes the size its options announce.
/// </summary>
public sealed class EngineWebClient : IWebClient
{
    /// <summary>
    /// Kept after construction because the audio type, announced size and wanted response headers
    /// are read later.
    /// </summary>
    private readonly WebRequestExParam? _options;
    private HttpRequest? _request;
    private WebRequestType _type;
    private long _contentLength;
    /// <summary>
    /// Keeps a failure from being logged again on each further poll of IsDone.
    /// </summary>
    private bool _reported;

    /// <exception cref="ArgumentException">The engine serves no such address (a start failure).</exception>
    public EngineWebClient(string url, WebRequestExParam? options)
    {
        _options = options;
        _request = new HttpRequest(url);
        if (options == null)
        {
            return;
        }

        foreach (var (name, value) in options.Head ?? [])
        {
            _request.SetHeader(name, value);
        }

        if (!string.IsNullOrEmpty(options.Method))
        {
            _request.Method = options.Method;
        }

        if (!string.IsNullOrEmpty(options.UploadData))
        {
            _request.SetBody(Encoding.UTF8.GetBytes(options.UploadData));
        }

        // Only null is skipped here, so an empty array is still set as the body, unlike an empty
        // UploadData string. The body sources do not exclude each other: text, bytes and form are
        // applied in this order.
        if (options.upLoadBytes != null)
        {
            _request.SetBody(options.upLoadBytes);
        }

        if (options.formDatas != null)
        {
            _request.SetForm(options.formDatas);
        }
    }

    public Dictionary<string, string?>? responseHeader { get; set; }

    public int Timeout { get; set; }

    public string? FilePath { get; set; }

    public string? Error { get; private set; }

    /// <summary>
    /// False once the client is stopped, since the result goes with the request; read it before
    /// Stop.
    /// </summary>
    public bool BodyTooLarge => _request?.Result == HttpResult.BodyTooLarge;

    public void StartRequest(WebRequestType type)
    {
        var request = _request ?? throw new ObjectDisposedException(nameof(EngineWebClient));
        request.TimeoutSeconds = Timeout;
        _type = type;
        // Any type other than the four named is a download to a file. A missing path throws here,
        // before anything is sent.
        request.Receiver = type switch
        {
            WebRequestType.text or WebRequestType.bytes => new MemoryReceiver(),
            WebRequestType.texture => new TextureReceiver(),
            WebRequestType.audio => new AudioClipReceiver(_options?.audioType ?? AudioEncoding.Unknown, ClipName(request.Url)),
            _ => new FileReceiver(FilePath ?? throw new InvalidOperationException("A download needs a file path.")) { MaxBytes = AnnouncedSize(_options) },
        };
        request.Send();
    }

    public object? GetData()
    {
        var request = _request;
        // Textures and clips need status 200 exactly, so a 206 gives null. Text and bytes come
        // back whatever the status, which leaves the body of an error reply readable, and a
        // download gives its path without a status check.
        object? data = request?.Receiver switch
        {
            null => null,
            TextureReceiver texture => request.StatusCode == 200 ? texture.Texture : null,
            AudioClipReceiver audio => request.StatusCode == 200 ? audio.Clip : null,
            MemoryReceiver memory => _type == WebRequestType.text ? memory.Text : memory.Bytes,
            _ => FilePath,
        };
        if (_options?.ResponseHeader is { Count: > 0 } names)
        {
            // ToDictionary throws on a repeated key, hence Distinct. Names are compared by case,
            // so ETag and etag become two entries.
            responseHeader = names.Distinct().ToDictionary(n => n, n => request?.GetResponseHeader(n));
        }

        return data;
    }

    public long ContentLength()
    {
        // Zero means not known yet, so the header is tried again on each call until it gives a
        // length. NumberStyles.None takes digits only: "1024" parses, while "+1024" or "1,024"
        // leaves the length at 0.
        if (_contentLength == 0 && long.TryParse(_request?.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length))
        {
            _contentLength = length;
        }

        return _contentLength;
    }

    public string? ContentEncoding() => _request?.GetResponseHeader("Content-Encoding");

    public long LoadBytesSize() => _request?.ReceivedBytes ?? 0;

    public int ResponseCode() => _request?.StatusCode ?? 0;

    public float Progress() => _request?.Progress ?? 0f;

    public bool IsDone()
    {
        var request = _request;
        // A stopped client counts as done, so a polling loop ends.
        if (request == null)
        {
            return true;
        }

        if (!request.IsDone)
        {
            return false;
        }

        // Error is filled only here, so it stays null until IsDone is polled after the end. The
        // status code is logged but does not itself decide that the attempt failed.
        if (!_reported && (request.Result == HttpResult.ConnectionError || request.Error != null))
        {
            _reported = true;
            Error = "engine web error: " + request.Error;
            EngineLog.Warning(
                string.Format(CultureInfo.InvariantCulture, "isNetworkError : {0}", request.Result) +
                "  Error : " + request.Error +
                string.Format(CultureInfo.InvariantCulture, "  Content-Length : {0}", ContentLength()) +
                string.Format(CultureInfo.InvariantCulture, "  downloadedBytes : {0}", LoadBytesSize()) +
                string.Format(CultureInfo.InvariantCulture, "  progress : {0}", Progress()) +
                string.Format(CultureInfo.InvariantCulture, "  respondCode : {0}", ResponseCode()));
        }

        return true;
    }

    public void Stop()
    {
        // The receiver is reached through the request field, so it must be released before the
        // field is cleared. A second Stop finds null and does nothing.
        Dispose();
        var request = _request;
        _request = null;
        request?.Abort();
        request?.Dispose();
    }

    /// <summary>Releases the body receiver, closing a file being written (it stays on disk).</summary>
    public void Dispose() => _request?.Receiver.Dispose();

    /// <summary>The size a download's caller announced, past which the download stops; null when none was.</summary>
    internal static long? AnnouncedSize(WebRequestExParam? options) => options is { VerifySize: > 0 } ? options.VerifySize : null;

    /// <summary>
    /// The address is redacted before a name is taken from it. Without the trim, a path ending in a
    /// slash would give an empty name; "music/theme.ogg/" gives "theme".
    /// </summary>
    private static string ClipName(string url) =>
        Path.GetFileNameWithoutExtension(UrlRedaction.Redact(url).TrimEnd('/'));
}
