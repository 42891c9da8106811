using Engine.Logging;
using Engine.Networking;
using Engine.Time;

namespace VornLib;

/// <summary>
/// One worker slot of the request manager. It has no thread: it runs one request's attempts, each
/// on a fresh client, polled from the manager's frame update and one-second tick. It decides the
/// client, time limit, further attempts, the download's temporary file and its checks, the stall
/// check and the final state, then hands the request back through <see cref="OnResultCallback"/>.
/// </summary>
public sealed class WebLoadThread
{
    public const int RETRY_TIME = 2;
    public const int FREEZ_CHECK_FRAME = 10;
    public const int FREEZ_CHECK_SPEED = 10240;
    public const string tempFileExtension = ".tmp";

    /// <summary>The download folder used when the options name none.</summary>
    public static string DOWNLOAD_PATH = string.Empty;

    /// <summary>An address prefix whose downloads make their last attempt on <see cref="SystemHttpClient"/>.</summary>
    public static string? ASSIGN_FILE_SERVER;

    private const int DownloadRetryTime = 4;

    /// <summary>Stall checks in a row that an attempt may receive nothing while other downloads keep the speed up.</summary>
    private const int MaxIdleChecks = 3;
    private static string? CDNPostfix;
    private static long totalDownloadSize;
    private static long downloadSpeed;

    private WebAsyncRequest? curRequest;
    private IWebClient? curHandle;
    private float timeout;
    private int retryTime;
    private string? fileSavePath;
    private string? fileSavePathTemp;
    private int freezcheckTime;
    private bool loadLocal;
    private long curFileSize;
    private long lastCountSize;
    private long lastFreezCheckSize;
    private int idleChecks;
    private bool engineWebApi;

    /// <summary>Bytes received by every request to an http(s) address over the process's life.</summary>
    public static long TotalDownloadSize
    {
        get => Interlocked.Read(ref totalDownloadSize);
        set => Interlocked.Exchange(ref totalDownloadSize, value);
    }

    /// <summary>Bytes received in the last whole second by those requests (set by the manager).</summary>
    public static long DownloadSpeed
    {
        get => Interlocked.Read(ref downloadSpeed);
        set => Interlocked.Exchange(ref downloadSpeed, value);
    }

    /// <summary>The manager's result entry; set when the worker is handed out, cleared when it stops.</summary>
    public Action<WebAsyncRequest>? OnResultCallback { get; set; }

    /// <summary>The manager's entry for a request that could not start; cleared with <see cref="OnResultCallback"/>.</summary>
    public Action<WebAsyncRequest>? OnStartFailCallback { get; set; }

    /// <summary>Whether the worker holds a request.</summary>
    public bool Runing { get; private set; }

    /// <summary>The game clock when the worker took its request.</summary>
    public float StartTime { get; private set; }

    internal WebAsyncRequest? Request => curRequest;

    /// <summary>Holds a request whose next attempt waits for its restart delay.</summary>
    internal bool IsBetweenAttempts => curRequest != null && curHandle == null;

    public static bool IsDownloadFile(WebRequestType type) =>
        type is WebRequestType.bundle or WebRequestType.file or WebRequestType.backGroundFile;

    public static void SetCDNPostfix(string? postfix) => CDNPostfix = postfix;

    public long DownloadFileSize() => curHandle?.LoadBytesSize() ?? 0;

    public void Start(WebAsyncRequest request, float timeout)
    {
        ArgumentNullException.ThrowIfNull(request);
        curRequest = request;
        this.timeout = timeout;
        StartTime = EngineTime.Time;
        fileSavePath = null;
        fileSavePathTemp = null;
        Runing = true;
        engineWebApi = true;
        freezcheckTime = FREEZ_CHECK_FRAME;
        loadLocal = !request.Url.StartsWith("http", StringComparison.Ordinal);
        retryTime = request.ExParam is { retryTime: >= 0 } options ? options.retryTime
            : IsDownloadFile(request.Type) ? DownloadRetryTime : RETRY_TIME;
        StartRequest();
    }

    /// <summary>Per frame: ends a cancelled request, resolves a finished attempt, or copies progress.</summary>
    public void CheckState()
    {
        var request = curRequest;
        var client = curHandle;
        if (request == null || client == null)
        {
            return;
        }

        var done = client.IsDone();
        if (request.State == WebRequestState.cancel)
        {
            Stop(null);
            return;
        }

        if (done)
        {
            ResolveResult(request, client);
            return;
        }

        if (request.Type == WebRequestType.file)
        {
            request.ContentLength = (int)client.ContentLength();
            request.LoadBytesSize = (int)client.LoadBytesSize();
        }

        request.SetProgress(client.Progress());
    }

    /// <summary>Per second: the stall check of attempts without a time limit, and the byte count.</summary>
    public void OnSecondTick()
    {
        var client = curHandle;
        if (client == null || curRequest == null)
        {
            return;
        }

        var received = client.LoadBytesSize();
        if (client.Timeout == 0 && --freezcheckTime < 0)
        {
            freezcheckTime = FREEZ_CHECK_FRAME;
            idleChecks = received == lastFreezCheckSize ? idleChecks + 1 : 0;

            // While others download fast this one may just be slow, but a connection that delivers
            // nothing for several checks in a row is stalled whatever the others do.
            if (idleChecks > 0 && (DownloadSpeed < FREEZ_CHECK_SPEED || idleChecks >= MaxIdleChecks))
            {
                if (retryTime > 0)
                {
                    retryTime--;
                    Restart("freez load: " + received);
                }
                else
                {
                    Debugger.LogError(this, "Exception: web request freez:" + UrlRedaction.Redact(curRequest.Url) + " webapi:" + Flag(engineWebApi));
                    Stop("request in freez." + received);
                }

                return;
            }

            lastFreezCheckSize = received;
        }

        if (received != 0)
        {
            CountDownloaded(received);
            curFileSize = received;
        }
    }

    /// <summary>Ends the request: sets its final state and error, and hands it to the result callback.</summary>
    public void Stop(string? errorMsg)
    {
        var request = curRequest;
        if (request == null)
        {
            return;
        }

        if (request.State == WebRequestState.cancel)
        {
            request.Error = "canceled..";
        }
        else if (errorMsg != null)
        {
            request.Error = errorMsg;
            request.State = WebRequestState.error;
        }
        else if (!string.IsNullOrEmpty(request.Error))
        {
            request.State = WebRequestState.error;
        }

        CountDownloaded(curFileSize);
        retryTime = 0;
        curFileSize = 0;
        lastCountSize = 0;
        if (curHandle != null)
        {
            request.ResponseCode = curHandle.ResponseCode();
            request.ResponseHeader = curHandle.responseHeader;
            curHandle.Stop();
            curHandle = null;
        }

        var callback = Release();
        callback?.Invoke(request);
    }

    private static string Flag(bool value) => value ? "True" : "False";

    private void StartRequest()
    {
        var request = curRequest!;
        try
        {
            BeginAttempt(request);
        }
        catch (Exception e)
        {
            // No client for the address, or no place for the download: the request ends at once.
            Debugger.LogError(this, e.Message, e);
            request.Error = e.Message;
            request.Data = null;
            request.State = WebRequestState.error;
            curHandle?.Stop();
            curHandle = null;
            var failed = OnStartFailCallback;
            Release();
            if (failed != null)
            {
                failed(request);
            }
            else
            {
                request.Finished = true;
            }
        }
    }

    private void BeginAttempt(WebAsyncRequest request)
    {
        curFileSize = 0;
        lastCountSize = 0;
        lastFreezCheckSize = 0;
        idleChecks = 0;
        request.ResponseCode = 0;
        curHandle = null;
        var options = request.ExParam;
        var download = IsDownloadFile(request.Type);
        var url = request.Url;
        if (download && !string.IsNullOrEmpty(CDNPostfix) && options?.Method == null)
        {
            url += CDNPostfix;
        }

        if (options?.clientType == HttpClientType.System
            || (download && retryTime == 1 && !string.IsNullOrEmpty(ASSIGN_FILE_SERVER) && url.StartsWith(ASSIGN_FILE_SERVER, StringComparison.Ordinal)))
        {
            Debugger.LogWarning(this, "start SystemHttpClient: " + UrlRedaction.Redact(url));
            engineWebApi = false;
            curHandle = new SystemHttpClient(url, options);
        }
        else
        {
            engineWebApi = true;
            curHandle = new EngineWebClient(url, options);
        }

        if (download)
        {
            PrepareFiles(request, options, curHandle);
        }

        curHandle.Timeout = options is { timeOut: > 0 } ? options.timeOut
            : request.Type is >= WebRequestType.bundle and <= WebRequestType.backGroundFile ? 0
            : (int)Math.Ceiling(timeout);
        curHandle.StartRequest(request.Type);
        request.State = WebRequestState.processing;
    }

    private void PrepareFiles(WebAsyncRequest request, WebRequestExParam? options, IWebClient client)
    {
        var folder = !string.IsNullOrEmpty(options?.DownloadDir) ? options.DownloadDir : DOWNLOAD_PATH;
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException("不存在保存路径 路径：" + folder);
        }

        var name = !string.IsNullOrEmpty(options?.FileName) ? options.FileName : LastPathComponent(request.PrivateKey);
        if (!IsPlainFileName(name))
        {
            // Joined to the folder as it stands, a name with separators or dots would write outside it.
            throw new ArgumentException("The download file name must be a plain file name, without folders.");
        }

        fileSavePath = folder + name;
        if (options is not { startPos: not 0 })
        {
            DeleteFile(fileSavePath);
        }

        fileSavePathTemp = fileSavePath + tempFileExtension;
        DeleteFile(fileSavePathTemp);
        client.FilePath = fileSavePathTemp;
    }

    private static string LastPathComponent(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash < 0 ? key : key[(slash + 1)..];
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private void ResolveResult(WebAsyncRequest request, IWebClient client)
    {
        var error = client.Error;
        var status = client.ResponseCode();
        if (status == 304)
        {
            request.Data = client.GetData();
            request.State = WebRequestState.done;
            Stop(null);
            return;
        }

        var download = IsDownloadFile(request.Type);
        if (error == null && download)
        {
            error = CheckResult(client);
        }

        if (error != null)
        {
            request.BodyTooLarge = client.BodyTooLarge;
            if (status < 300 && retryTime > 0 && !request.BodyTooLarge)
            {
                retryTime--;
                Restart(error);
                return;
            }

            request.Data = client.GetData();
            Debugger.LogError(this, "Exception: web request error: " + error + " @" + UrlRedaction.Redact(request.Url) + " webapi:" + Flag(engineWebApi) + "code:" + status);
            Stop("web request error: " + error);
            return;
        }

        if (request.State == WebRequestState.cancel)
        {
            return;
        }

        if (!download)
        {
            request.Data = client.GetData();
            request.State = WebRequestState.done;
            Stop(null);
            return;
        }

        MoveIntoPlace(request, client);
    }

    private void MoveIntoPlace(WebAsyncRequest request, IWebClient client)
    {
        var target = fileSavePath!;
        var temp = fileSavePathTemp!;
        DeleteFile(target);
        if (client.GetData() is string path)
        {
            request.Data = path;
        }

        client.Dispose();
        try
        {
            File.Move(temp, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (retryTime > 0)
            {
                retryTime--; // resolved again next frame
                return;
            }

            EngineLog.Exception(e);
            Debugger.LogError(this, "Exception: file move error" + temp + " to " + target + e.Message);
            Stop("file move error " + e.Message);
            return;
        }

        if (File.Exists(target))
        {
            request.Data = target;
            request.State = WebRequestState.done;
            Stop(null);
        }
        else if (retryTime > 0)
        {
            retryTime--;
        }
        else
        {
            Stop("Exception: download file not exist, make error...");
        }
    }

    /// <summary>Checks a finished download's temporary file; the error text, or null when it passes.</summary>
    private string? CheckResult(IWebClient client)
    {
        var temp = fileSavePathTemp!;
        if (!File.Exists(temp))
        {
            return "web request Exists error: " + temp;
        }

        var info = new FileInfo(temp);
        if (!info.Exists)
        {
            return "web request fileInfo Exists error: " + temp;
        }

        curFileSize = info.Length;
        var announced = client.ContentLength();
        if (announced <= 0)
        {
            // No length announced (a chunked body): the body's own end is its length. One cut
            // before that end has already failed the attempt.
            return null;
        }

        if (!string.IsNullOrEmpty(client.ContentEncoding()))
        {
            return null; // an encoded body's length is not the file's
        }

        return announced == info.Length ? null : $"web request sizeMatch error: {info.Length} / {announced} @{temp}";
    }

    /// <summary>Drops the attempt's client and begins the next attempt one second later.</summary>
    private void Restart(string reason)
    {
        var request = curRequest!;
        if (curHandle != null)
        {
            Debugger.LogError(this, string.Format("web request Restart:{0} error:{1}  webapi:{2}", UrlRedaction.Redact(request.Url), reason, Flag(engineWebApi)));
            curHandle.Stop();
            curHandle = null;
        }

        Tick.SetTimeout(
            () =>
            {
                // The worker may have been stopped, or handed another request, during the wait.
                if (curRequest != request || curHandle != null)
                {
                    return;
                }

                // Every caller gave the request up during the wait: end it instead of fetching for nobody.
                if (request.State == WebRequestState.cancel)
                {
                    Stop(null);
                }
                else
                {
                    StartRequest();
                }
            },
            1f);
    }

    private void CountDownloaded(long received)
    {
        if (!loadLocal)
        {
            Interlocked.Add(ref totalDownloadSize, received - lastCountSize);
        }

        lastCountSize = received;
    }

    private Action<WebAsyncRequest>? Release()
    {
        var callback = OnResultCallback;
        curRequest = null;
        Runing = false;
        OnResultCallback = null;
        OnStartFailCallback = null;
        return callback;
    }

    private void DeleteFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError(this, "Exception: WebLoadThread Delete file error: " + path + "\r\n" + e.Message);
            EngineLog.Exception(e);
        }
    }
}
