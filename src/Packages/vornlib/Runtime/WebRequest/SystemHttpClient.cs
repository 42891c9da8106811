using System.Net;
using System.Net.Http.Headers;
using Engine.Networking;
using Engine.Time;

namespace VornLib;

/// <summary>
/// Runs a download on the system HTTP client, which asks for gzip. The body is decoded while it is
/// saved, and the announced length and encoding stay those of the answer as sent, so the worker
/// skips the size check of an encoded body instead of comparing the decoded file with it.
/// The transfer runs off the main thread and only sets the fields the worker polls.
/// </summary>
public sealed class SystemHttpClient : IWebClient
{
    private const int ChunkSize = 8192;

    private static readonly Lazy<HttpClient> Shared = new(() =>
    {
        var client = new HttpClient(WebOnlyConnections.Guard(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }))
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        return client;
    });

    private readonly object _gate = new();
    private readonly Uri _uri;
    private readonly WebRequestExParam? _options;
    private readonly CancellationTokenSource _cancel = new();
    private volatile string? _error;
    private volatile bool _done;
    private volatile int _status;
    private volatile string? _encoding;
    private long _contentLength;
    private long _received;
    private FileStream? _file;
    private HttpResponseMessage? _answer;
    private double? _startedAt;

    /// <exception cref="UriFormatException">The address is not an absolute URI (a start failure).</exception>
    public SystemHttpClient(string url, WebRequestExParam? options)
    {
        _uri = new Uri(url, UriKind.Absolute);
        _options = options;
    }

    public Dictionary<string, string?>? responseHeader { get; set; }

    public int Timeout { get; set; }

    public string? FilePath { get; set; }

    public string? Error => _error;

    public bool BodyTooLarge { get; private set; }

    public void StartRequest(WebRequestType type)
    {
        _status = 0;
        if (type is not (WebRequestType.bundle or WebRequestType.audio or WebRequestType.file or WebRequestType.backGroundFile))
        {
            _error = "httpClient cant resolve " + type;
            Debugger.LogError(this, _error);
            return;
        }

        var path = FilePath ?? throw new InvalidOperationException("A download needs a file path.");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _startedAt = EngineTime.Clock.RealSeconds;
        _ = Task.Run(() => DownloadAsync(path, _cancel.Token));
    }

    public object? GetData() => FilePath;

    public long ContentLength() => Interlocked.Read(ref _contentLength);

    public string? ContentEncoding() => _encoding;

    public long LoadBytesSize() => Interlocked.Read(ref _received);

    public int ResponseCode() => _status;

    /// <summary>Whether the attempt has ended; a time limit that has run out (on the engine clock) ends it.</summary>
    public bool IsDone()
    {
        if (_error == null && !_done && Timeout > 0 && EngineTime.Clock.RealSeconds - _startedAt >= Timeout)
        {
            _error = "Request timeout";
            _cancel.Cancel();
        }

        return _error != null || _done;
    }

    public float Progress()
    {
        var length = ContentLength();
        return length > 0 ? (float)Math.Min(1.0, (double)LoadBytesSize() / length) : 0f;
    }

    public void Stop()
    {
        Dispose();
        if (_error == null && !_done)
        {
            _error = "cancelled";
        }
    }

    /// <summary>Cancels the transfer, flushes and closes the file, releases the answer.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        lock (_gate)
        {
            _file?.Flush();
            _file?.Dispose();
            _file = null;
            _answer?.Dispose();
            _answer = null;
        }
    }

    /// <summary>Copies <paramref name="body"/> into <paramref name="stream"/> in chunks, counting the bytes.</summary>
    public async Task SaveAsAsync(Stream body, Stream stream, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanWrite)
        {
            throw new ArgumentException("stream cannot be write", nameof(stream));
        }

        var buffer = new byte[ChunkSize];
        var limit = EngineWebClient.AnnouncedSize(_options);
        int read;
        while ((read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            BodyLimit.Check(LoadBytesSize() + read, limit);
            lock (_gate)
            {
                cancellation.ThrowIfCancellationRequested();
                stream.Write(buffer, 0, read);
            }

            Interlocked.Add(ref _received, read);
        }
    }

    private async Task DownloadAsync(string path, CancellationToken token)
    {
        try
        {
            var answer = await Shared.Value.GetAsync(_uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            lock (_gate)
            {
                if (token.IsCancellationRequested)
                {
                    answer.Dispose(); // stopped while the headers came: nobody will release it
                    return;
                }

                _answer = answer;
            }

            _status = (int)answer.StatusCode;
            if (!answer.IsSuccessStatusCode)
            {
                _error = answer.ReasonPhrase ?? answer.StatusCode.ToString();
                return;
            }

            var content = answer.Content.Headers;
            Interlocked.Exchange(ref _contentLength, content.ContentLength ?? 0);
            _encoding = content.ContentEncoding.FirstOrDefault();
            if (_encoding == null && content.ContentLength is { } announced)
            {
                BodyLimit.Check(announced, EngineWebClient.AnnouncedSize(_options));
            }

            if (_options?.ResponseHeader is { Count: > 0 } names)
            {
                responseHeader = names.Distinct().ToDictionary(
                    n => n,
                    n => content.TryGetValues(n, out var values) ? values.FirstOrDefault(v => !string.IsNullOrEmpty(v)) : null);
            }

            FileStream file;
            lock (_gate)
            {
                token.ThrowIfCancellationRequested();
                file = _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            }

            var raw = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using var body = ContentDecoding.Decode(raw, string.Join(", ", content.ContentEncoding));
            await SaveAsAsync(body, file, token).ConfigureAwait(false);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Stopped by the worker.
        }
        catch (Exception e)
        {
            BodyTooLarge = e is BodyTooLargeException;
            _error = e.Message;
        }
        finally
        {
            Dispose();
            _done = true;
        }
    }
}
