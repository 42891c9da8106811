using System.Net;
using System.Text;
using Engine.Time;

namespace Engine.Networking;

/// <summary>
/// One HTTP request on the engine's shared client: method, headers, a raw or form body, a time limit
/// on the engine clock and a <see cref="BodyReceiver"/> for the answer. <see cref="Send"/> returns at
/// once; the work runs off the main thread and every result field is safe to poll from the main
/// thread. An address without a scheme, or a file:// address, reads a local file (a missing file
/// answers like a 404). A body that ends early keeps the bytes received; one longer than the
/// receiver's <see cref="BodyReceiver.MaxBytes"/> ends the request as <see cref="HttpResult.BodyTooLarge"/>.
/// Redirects are followed here, to http and https addresses only: one to any other scheme (file:,
/// data:, ftp:) is refused and ends the request as a <see cref="HttpResult.ProtocolError"/> with the
/// redirect's own status, never as a connection error that a caller would try again.
/// </summary>
public sealed class HttpRequest : IDisposable
{
    private const int ChunkSize = 1 << 16;

    private readonly object _gate = new();
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Uri? _remote;
    private readonly string? _localPath;
    private byte[]? _body;
    private string? _bodyType;
    private double _startedAt;
    private bool _sent;
    private volatile bool _done;
    private HttpResult _result;
    private string? _error;
    private volatile int _status;
    private long _received;
    private long _expected;
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <exception cref="ArgumentException">An address whose scheme is not http, https or file.</exception>
    public HttpRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method;
        if (!url.Contains("://", StringComparison.Ordinal))
        {
            _localPath = Path.GetFullPath(url);
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            _localPath = uri.LocalPath;
        }
        else if (uri != null && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            _remote = uri;
        }
        else
        {
            throw new ArgumentException($"Cannot make an HTTP request for \"{UrlRedaction.Redact(url)}\": only http, https and local files are served.", nameof(url));
        }
    }

    public string Url { get; }

    public string Method { get; set; }

    /// <summary>Time limit in seconds of engine real time, from <see cref="Send"/>; 0 means none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Where the body goes; a <see cref="MemoryReceiver"/> unless set before sending.</summary>
    public BodyReceiver Receiver { get; set; } = new MemoryReceiver();

    public bool IsLocal => _localPath != null;

    /// <summary>Whether the request has ended (successfully or not). Checks the time limit.</summary>
    public bool IsDone
    {
        get
        {
            if (!_done && _sent && TimeoutSeconds > 0 && EngineTime.Clock.RealSeconds - _startedAt >= TimeoutSeconds)
            {
                Cut("Request timeout");
            }

            return _done;
        }
    }

    public HttpResult Result => _done ? _result : HttpResult.InProgress;

    /// <summary>Why the request failed (no connection, a status of 400 or more, a decoding failure, a body past its limit); null otherwise.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The answer's status; 0 until one arrived.</summary>
    public int StatusCode => _status;

    /// <summary>The answer's headers (names without regard to case); empty until they arrived.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => Volatile.Read(ref _responseHeaders);

    /// <summary>Body bytes handed to the receiver so far.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>Received bytes over the announced length; 1 once a request without a length succeeded.</summary>
    public float Progress
    {
        get
        {
            var expected = Interlocked.Read(ref _expected);
            if (expected > 0)
            {
                return (float)Math.Min(1.0, (double)ReceivedBytes / expected);
            }

            return Result == HttpResult.Success ? 1f : 0f;
        }
    }

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>A raw body, with its content type when given.</summary>
    public void SetBody(byte[] body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfSent();
        _body = body;
        _bodyType = contentType;
    }

    /// <summary>A simple form: fields URL-encoded, content type application/x-www-form-urlencoded.</summary>
    public void SetForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var text = string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? string.Empty)));
        SetBody(Encoding.UTF8.GetBytes(text), "application/x-www-form-urlencoded");
    }

    /// <summary>Starts the request; returns at once.</summary>
    public void Send()
    {
        ThrowIfSent();
        _sent = true;
        _startedAt = EngineTime.Clock.RealSeconds;
        var token = _cancel.Token;
        _ = Task.Run(() => _localPath != null ? ReadLocalAsync(_localPath, token) : FetchAsync(_remote!, token), CancellationToken.None);
    }

    /// <summary>Ends a running request as a connection error; the receiver drops a partial body.</summary>
    public void Abort() => Cut("Request aborted");

    /// <summary>Aborts a running request and releases its receiver.</summary>
    public void Dispose()
    {
        Abort();
        Receiver.Dispose();
    }

    private async Task FetchAsync(Uri uri, CancellationToken token)
    {
        try
        {
            var hop = new RedirectHop(uri, Method, _body, _bodyType, Authorized: true);
            for (var followed = 0; ; followed++)
            {
                using var message = BuildMessage(hop);
                using var response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                var (next, refusal) = Redirects.Next(response, hop, followed);
                if (next != null)
                {
                    hop = next;
                    continue;
                }

                await ReceiveAsync(response, refusal, token).ConfigureAwait(false);
                return;
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Aborted or out of time: Cut has already ended the request.
        }
        catch (Exception e)
        {
            // Whatever went wrong off the main thread must end the request, never leave it running.
            Fail(e);
        }
    }

    // The answer that ends the request: its status, headers and body; a redirect left unfollowed
    // (refusal says why) or a status of 400 or more is no result.
    private async Task ReceiveAsync(HttpResponseMessage response, string? refusal, CancellationToken token)
    {
        var status = (int)response.StatusCode;
        _status = status;
        Volatile.Write(ref _responseHeaders, CollectHeaders(response));
        var length = response.Content.Headers.ContentLength;
        var encoding = string.Join(", ", response.Content.Headers.ContentEncoding);
        Interlocked.Exchange(ref _expected, length ?? 0);
        if (length is { } announced && encoding.Length == 0)
        {
            // Only an unencoded length is the body's own: an encoded one says nothing of the decoded size.
            BodyLimit.Check(announced, Receiver.MaxBytes);
        }

        Receiver.Begin(length);
        var raw = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (var body = ContentDecoding.Decode(raw, encoding))
        {
            await CopyAsync(body, length != null, token).ConfigureAwait(false);
        }

        Complete(status, refusal ?? ProtocolError(response));
    }

    private async Task ReadLocalAsync(string path, CancellationToken token)
    {
        try
        {
            if (!File.Exists(path))
            {
                _status = (int)HttpStatusCode.NotFound;
                Receiver.Begin(0);
                Complete(_status, "HTTP/1.1 404 Not Found");
                return;
            }

            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ChunkSize, useAsync: true);
            _status = (int)HttpStatusCode.OK;
            Interlocked.Exchange(ref _expected, file.Length);
            BodyLimit.Check(file.Length, Receiver.MaxBytes);
            Receiver.Begin(file.Length);
            await CopyAsync(file, lengthAnnounced: true, token).ConfigureAwait(false);
            Complete(_status, null);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    // A body cut short before its announced length keeps what came (the caller compares the sizes);
    // one without a length (chunked) has nothing to compare with, so a cut there fails the request.
    private async Task CopyAsync(Stream body, bool lengthAnnounced, CancellationToken token)
    {
        var buffer = new byte[ChunkSize];
        while (true)
        {
            int read;
            try
            {
                read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            }
            catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded && lengthAnnounced)
            {
                return;
            }

            if (read == 0)
            {
                return;
            }

            BodyLimit.Check(ReceivedBytes + read, Receiver.MaxBytes);
            Receiver.Write(buffer.AsSpan(0, read));
            Interlocked.Add(ref _received, read);
        }
    }

    /// <summary>Lets the receiver finish (and decode) the body, then ends the request.</summary>
    private void Complete(int status, string? protocolError)
    {
        try
        {
            Receiver.Complete(status);
        }
        catch (Exception e) when (e is Imaging.ImageDecodeException or Audio.AudioDecodeException)
        {
            Finish(HttpResult.DecodingError, protocolError ?? e.Message);
            return;
        }

        Finish(protocolError == null ? HttpResult.Success : HttpResult.ProtocolError, protocolError);
    }

    /// <summary>Ends the request as a connection error (or a body past its limit), even when the receiver fails to close (a full disk).</summary>
    private void Fail(Exception e)
    {
        var error = Describe(e);
        try
        {
            Receiver.Fail();
        }
        catch (Exception closing)
        {
            error += " (" + Describe(closing) + ")";
        }

        Finish(e is BodyTooLargeException ? HttpResult.BodyTooLarge : HttpResult.ConnectionError, error);
    }

    /// <summary>The error text of an answer with a status of 400 or more; null for any other.</summary>
    private static string? ProtocolError(HttpResponseMessage response) =>
        (int)response.StatusCode >= 400 ? Redirects.StatusLine(response) : null;

    private HttpRequestMessage BuildMessage(RedirectHop hop)
    {
        var message = new HttpRequestMessage(new HttpMethod(string.IsNullOrEmpty(hop.Method) ? "GET" : hop.Method), hop.Uri);
        if (hop.Body != null)
        {
            message.Content = new ByteArrayContent(hop.Body);
            if (hop.BodyType != null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", hop.BodyType);
            }
        }

        foreach (var (name, value) in _headers)
        {
            if (!hop.Authorized && string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase))
            {
                continue; // credentials are for the address they were given for, not where it sends them on
            }

            if (!message.Headers.TryAddWithoutValidation(name, value) && message.Content != null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
        {
            text.Append(" (").Append(inner.Message).Append(')');
        }

        return text.ToString();
    }

    /// <summary>Ends a running request from outside (abort, time limit).</summary>
    private void Cut(string reason)
    {
        if (!_sent || !Finish(HttpResult.ConnectionError, reason))
        {
            return;
        }

        _cancel.Cancel();
        Receiver.Abort();
    }

    private bool Finish(HttpResult result, string? error)
    {
        lock (_gate)
        {
            if (_done)
            {
                return false;
            }

            _result = result;
            _error = error;
            _done = true;
            return true;
        }
    }

    private void ThrowIfSent()
    {
        if (_sent)
        {
            throw new InvalidOperationException("The request has been sent already.");
        }
    }
}
