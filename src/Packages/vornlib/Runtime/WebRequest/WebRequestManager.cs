using System.Globalization;
using Engine;
using Engine.Logging;
using Engine.Networking;

namespace VornLib;

/// <summary>
/// The one entry for HTTP requests and downloads. Callers of one key share one request; requests
/// wait by kind (data, file, background) in front of a fixed number of workers; a failure without
/// an HTTP status of 300 or more is parked and tried again every 6 seconds unless its options ask
/// for a reported failure, or its body passed its limit (the address would send it again).
/// Waiting requests are served in the order they were made, and those that failed before wait
/// behind new work, so requests that keep failing cannot hold up the others.
/// Everything runs on the main thread from the manager's own per-frame action list and one-second timer.
/// </summary>
public sealed class WebRequestManager
{
    public const int MAX_DATA_THREAD = 10;
    public const int MAX_FILE_THREAD = 5;
    public const int BACKGROUND_FILE_THREAD = 1;
    /// <summary>
    /// Start value of a countdown that acts only once it falls below zero: 5 gives 4, 3, 2, 1, 0
    /// and then -1, so the retry pass comes on the sixth tick.
    /// </summary>
    public const int RETRY_INTERVAL = 5;

    private static WebRequestManager? _instance;
    /// <summary>
    /// Number appended to the key of a request that must not be shared. It is static, so the count
    /// goes on when a new manager replaces a released one.
    /// </summary>
    private static int GID;

    static WebRequestManager() => ResetHooks.Register(() => _instance?.Release());

    private readonly List<WebLoadThread> dataThreadList = new(MAX_DATA_THREAD);
    private readonly List<WebLoadThread> fileThreadList = new(MAX_FILE_THREAD);
    private readonly List<WebLoadThread> backgroundThreadList = new(BACKGROUND_FILE_THREAD);
    private readonly RequestTable dataRequestList = new();
    private readonly RequestTable fileRequestList = new();
    private readonly RequestTable backgroundList = new();
    /// <summary>
    /// Failed requests waiting for the next retry pass. OnRequestResult takes them out of their
    /// table before adding them, so Find has to search this list as well.
    /// </summary>
    private readonly List<WebAsyncRequest> reTryList = new();
    private readonly InternalPlayerLoop playerLoop;
    private readonly InternalTick tick;
    private readonly int loopID;
    private Action<int>? webErrorCallback;
    /// <summary>
    /// While true, a reported result neither changes the tables nor starts a waiting request.
    /// StopAllRequest depends on this, as it would otherwise start new work while stopping the old.
    /// </summary>
    private bool inClearing;
    private float timeout = 10;
    private int retryTime = RETRY_INTERVAL;
    private int tickId;
    private CustomDnsResolver? dnsResolver;
    private ExternalWebloadThread? backgroundDownloader;
    private long lastDownloadSize;
    private int downloadSpeed;

    internal WebRequestManager()
    {
        playerLoop = PlayerMainLoop.PlayerLoopManager().CreateInternal();
        loopID = playerLoop.SetUpdate(Update);
        tick = PlayerMainLoop.TickManager().CreateInternal();
        ResetTickCallback();
    }

    /// <summary>The manager, made on first use.</summary>
    public static WebRequestManager instance => _instance ??= new WebRequestManager();

    /// <summary>Seconds ticked.</summary>
    public int TickCount { get; private set; }

    internal IReadOnlyList<WebAsyncRequest> ParkedRequests => reTryList;

    internal IReadOnlyList<WebLoadThread> DataWorkers => dataThreadList;

    internal IReadOnlyList<WebLoadThread> FileWorkers => fileThreadList;

    /// <summary>
    /// Asks for <paramref name="url"/> as <paramref name="type"/>. Never blocks; the option returned
    /// may already be delivered (a request that could not start).
    /// </summary>
    public WebAsyncOption Load(string url, WebRequestType type, WebRequestExParam? exParam = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        inClearing = false;
        // The key is built from the address as the caller gave it, before the host-name hook can
        // change it, so later callers match whatever the hook returned.
        var key = MakeKey(url, exParam);
        var request = Find(key);
        if (request == null)
        {
            // Argument order matters here: ResolveDns runs before exParam is read as the last
            // argument, so options it had to create for the host header reach the request.
            request = new WebAsyncRequest(key, ResolveDns(url, ref exParam), type, exParam);
            TableOf(request.Type).Add(request);
        }

        if (WebLoadThread.IsDownloadFile(type) || WebLoadThread.IsDownloadFile(request.Type))
        {
            // This call does more than test: it may drop the request from the background
            // downloader and set it back to waiting, which is what lets the switch to file below
            // go ahead.
            if (IsBGResolved(request, type))
            {
                SwitchType(request, WebRequestType.backGroundFile);
            }
            else if (NeedSwitchType(request, type) && request.State != WebRequestState.processing)
            {
                SwitchType(request, WebRequestType.file);
            }
        }

        NotifyRequest(request);
        var option = new WebAsyncOption(request);
        // The state is read again because NotifyRequest above may have taken a cancelled request
        // out of its table. A request that merely waits for a free worker is still filed and skips
        // this block.
        if (request.State == WebRequestState.waiting && !IsFiled(request))
        {
            // A cancelled request taken up again before it left service is filed again, so that later
            // callers share it. One that had not started is started; one that its worker still runs
            // stays there, running, rather than being started a second time into the same files.
            TableOf(request.Type).Add(request);
            if (IsOnWorker(request))
            {
                request.State = WebRequestState.processing;
            }
            else
            {
                NotifyRequest(request);
            }
        }

        return option;
    }

    /// <summary>The result entry of every worker that stops.</summary>
    public void OnRequestResult(WebAsyncRequest request)
    {
        if (!inClearing)
        {
            TableOf(request.Type).Remove(request.PrivateKey);
            NotifyRequest(request.Type);
        }

        if (request.State == WebRequestState.error && request.ExParam is null or { retryTime: -1 } && request.ResponseCode < 300 && !request.BodyTooLarge)
        {
            Debugger.Log(this, "Request need retry :" + UrlRedaction.Redact(request.PrivateKey));
            request.Retried = true;
            reTryList.Add(request);
            return;
        }

        request.Finished = true;
    }

    /// <summary>Per frame: every worker checks its attempt.</summary>
    public void Update()
    {
        ForEachWorker(w => w.CheckState());
    }

    /// <summary>Every second: stall checks, the download speed, and every sixth second the retry pass.</summary>
    public void OnSecondTick()
    {
        TickCount++;
        ForEachWorker(w => w.OnSecondTick());
        var total = WebLoadThread.TotalDownloadSize;
        // The running total's growth since the last tick is the speed per second: a total of
        // 5,000,000 after 4,200,000 gives 800,000.
        downloadSpeed = (int)(total - lastDownloadSize);
        WebLoadThread.DownloadSpeed = downloadSpeed;
        lastDownloadSize = total;
        if (--retryTime >= 0)
        {
            return;
        }

        if (reTryList.Count > 0 && webErrorCallback != null)
        {
            // The callback sees the count before the pass empties the list. An exception escaping
            // from it would skip both the countdown reset and the retry pass, so it is logged and
            // goes no further.
            try
            {
                webErrorCallback(reTryList.Count);
            }
            catch (Exception e)
            {
                Debugger.LogError(this, "webErrorCallback error", e);
                EngineLog.Exception(e);
            }
        }

        retryTime = RETRY_INTERVAL;
        RetryErrorRequest();
    }

    /// <summary>Cancels every request and stops every worker.</summary>
    public void StopAllRequest()
    {
        // Set before the first cancel, so that results reported during the stop do not start
        // requests still waiting in the tables.
        inClearing = true;
        Debugger.Log(this, "stop dataRequestList " + dataRequestList.Count);
        Debugger.Log(this, "stop fileRequestList " + fileRequestList.Count);
        Debugger.Log(this, "stop background RequestList " + backgroundList.Count);
        foreach (var table in new[] { dataRequestList, fileRequestList, backgroundList })
        {
            var entries = table.Entries();
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                entries[i].Cancel();
            }
        }

        foreach (var parked in reTryList)
        {
            parked.Cancel();
        }

        reTryList.Clear();
        ForEachWorker(w => w.Stop(null));
        inClearing = false;
    }

    /// <summary>Stops everything and takes the manager off the frame loop and its timer.</summary>
    public void Release()
    {
        StopAllRequest();
        playerLoop.ClearUpdate(loopID);
        tick.ClearInterval(tickId);
        // A manager other than the shared one can be released without clearing the shared
        // instance.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public List<string> DebugRequestList(bool onlyData)
    {
        var urls = new List<string>();
        void List(string label, RequestTable table)
        {
            Debugger.Log(this, label + table.Count);
            urls.AddRange(table.Entries().Select(r => r.Url));
        }

        List("dataRequestList ", dataRequestList);
        if (!onlyData)
        {
            List(" fileRequestList ", fileRequestList);
            List(" background RequestList ", backgroundList);
        }

        return urls;
    }

    /// <summary>
    /// Remaining work rather than a whole number of requests, as GetTaskCount counts started ones
    /// by what is left. Parked requests are not included.
    /// </summary>
    public float GetDownloadTaskCount(bool withBackground) =>
        GetTaskCount(fileRequestList) + (withBackground ? GetTaskCount(backgroundList) : 0);

    public int LoadSpeed() => downloadSpeed;

    public int GetCurRequestCount() => dataRequestList.Count + fileRequestList.Count + backgroundList.Count;

    public void RegistWebErrorCallback(Action<int>? callback) => webErrorCallback = callback;

    public void SetTimeout(float seconds) => timeout = seconds;

    /// <summary>
    /// Affects requests created from now on; ones already filed or parked keep the address they
    /// were created with.
    /// </summary>
    public void SetDnsResolver(CustomDnsResolver? resolver) => dnsResolver = resolver;

    /// <summary>
    /// Results of the downloader take the same path as those of the workers. With null, background
    /// files go to the manager's own background worker.
    /// </summary>
    public void RegistBackgroundDownloader(ExternalWebloadThread? downloader)
    {
        backgroundDownloader = downloader;
        if (downloader != null)
        {
            downloader.OnResultCallback = OnRequestResult;
        }
    }

    /// <summary>
    /// A waiting request counts as 1 whatever its progress, a started one as its missing share: one
    /// waiting and one at 0.75 give 1.25.
    /// </summary>
    internal static float GetTaskCount(RequestTable table) =>
        table.Entries().Sum(r => r.State == WebRequestState.waiting ? 1f : 1f - r.Progress);

    /// <summary>
    /// Builds the key on which sharing rests. With a null or get method, "x/" and FileName "a.bin"
    /// give "x/a.bin", while "x/a.bin" with the same name stays unchanged. For a post, "x/a"
    /// becomes "x/a7" when GID is 7, so two posts to one address are both sent.
    /// </summary>
    private static string MakeKey(string url, WebRequestExParam? options)
    {
        if (options == null)
        {
            return url;
        }

        if (options.Method == null || options.Method.ToLowerInvariant() == "get")
        {
            return !string.IsNullOrEmpty(options.FileName) && !url.EndsWith(options.FileName, StringComparison.Ordinal) ? url + options.FileName : url;
        }

        return url + (GID++).ToString(CultureInfo.InvariantCulture);
    }

    private void ResetTickCallback()
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, " ## ResetTickCallback id:{0} count:{1}", tickId, TickCount));
        if (tickId != 0)
        {
            tick.ClearInterval(tickId);
        }

        tickId = tick.SetInterval(OnSecondTick, 1f);
    }

    /// <summary>
    /// Returns the request that holds the key, whatever its type. A parked one is reset to waiting
    /// and filed again, so the Load that asked for it tries to start it at once instead of leaving
    /// it to the retry pass.
    /// </summary>
    private WebAsyncRequest? Find(string key)
    {
        if (backgroundList.TryGetValue(key, out var request) || fileRequestList.TryGetValue(key, out request) || dataRequestList.TryGetValue(key, out request))
        {
            return request;
        }

        for (var i = reTryList.Count - 1; i >= 0; i--)
        {
            var parked = reTryList[i];
            if (parked.PrivateKey == key)
            {
                Debugger.LogWarning(this, "reset error: " + UrlRedaction.Redact(key));
                parked.Error = null;
                parked.State = WebRequestState.waiting;
                reTryList.RemoveAt(i);
                TableOf(parked.Type).Add(parked);
                return parked;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the address to connect to. When the hook names a host, it is written to the host
    /// header, replacing an earlier value, in the caller's own options object if there is one.
    /// </summary>
    private string ResolveDns(string url, ref WebRequestExParam? options)
    {
        if (dnsResolver == null || !url.StartsWith("http", StringComparison.Ordinal) || options is { disableCustomDns: true })
        {
            return url;
        }

        var resolved = dnsResolver(url, out var host);
        if (!string.IsNullOrEmpty(host))
        {
            options ??= new WebRequestExParam();
            options.Head ??= new Dictionary<string, string>();
            options.Head["host"] = host;
        }

        return resolved;
    }

    /// <summary>
    /// True only when the background downloader reports the request as Done; Load then files it as
    /// a background file, and NotifyRequest passes it to that downloader.
    /// </summary>
    private bool IsBGResolved(WebAsyncRequest request, WebRequestType type)
    {
        if (backgroundDownloader == null)
        {
            return false;
        }

        switch (backgroundDownloader.CheckStatus(request))
        {
            case ExternalWebloadThread.Status.Done:
                return true;
            case ExternalWebloadThread.Status.Error:
            // The condition belongs to Pading alone; Error is dropped for every type. A pending
            // download asked for as a background file is left running, while any other type takes
            // it away from the downloader so that a worker can fetch it.
            case ExternalWebloadThread.Status.Pading when type != WebRequestType.backGroundFile:
                backgroundDownloader.DropRequest(request);
                request.State = WebRequestState.waiting;
                break;
        }

        return false;
    }

    private static bool NeedSwitchType(WebAsyncRequest request, WebRequestType next) =>
        request.Type == WebRequestType.backGroundFile && next == WebRequestType.file;

    private void SwitchType(WebAsyncRequest request, WebRequestType type)
    {
        // The old table must be left before ResetType, because TableOf goes by the current type
        // and would afterwards look in the new table.
        TableOf(request.Type).Remove(request.PrivateKey);
        request.ResetType(type);
        TableOf(type).Add(request);
    }

    /// <summary>
    /// Moves a request on according to its state: a running one is left alone, a cancelled or done
    /// one is delivered, and any other is started. If no worker is free it stays in its table until
    /// a later result picks it up.
    /// </summary>
    private void NotifyRequest(WebAsyncRequest request)
    {
        switch (request.State)
        {
            case WebRequestState.processing:
                return;
            case WebRequestState.cancel:
            case WebRequestState.done:
                OnRequestResult(request);
                return;
        }

        request.Finished = false;
        if (request.Type == WebRequestType.backGroundFile && backgroundDownloader != null)
        {
            backgroundDownloader.StartRequest(request);
            return;
        }

        var worker = GetFreeThread(request);
        worker?.Start(request, timeout);
    }

    /// <summary>Starts the next waiting request of a kind whose worker has freed.</summary>
    private void NotifyRequest(WebRequestType type)
    {
        // Files go before background files. The table also counts running requests, so a
        // background result starts nothing while even one file is filed; once a file result leaves
        // that table empty, the background queue gets its turn.
        if (type == WebRequestType.file && fileRequestList.Count == 0)
        {
            type = WebRequestType.backGroundFile;
        }
        else if (type == WebRequestType.backGroundFile && fileRequestList.Count > 0)
        {
            return;
        }

        var next = GetFreeRequest(type);
        if (next != null)
        {
            NotifyRequest(next);
        }
    }

    private WebAsyncRequest? GetFreeRequest(WebRequestType type) => Waiting(type).FirstOrDefault();

    // The kind's requests not running yet, in the order they are served: in the order they were
    // filed, those without IsNegative first and, within each, those that have not failed before first.
    private IEnumerable<WebAsyncRequest> Waiting(WebRequestType type) =>
        TableOf(type).Entries()
            .Where(r => r.State != WebRequestState.processing)
            .OrderBy(r => (r.IsNegative ? 2 : 0) + (r.Retried ? 1 : 0));

    private bool HasFreeWorker(WebRequestType type)
    {
        var (workers, room) = WorkersOf(type);
        return workers.Count < room || workers.Any(w => !w.Runing);
    }

    private WebLoadThread? GetFreeThread(WebAsyncRequest request)
    {
        var (workers, room) = WorkersOf(request.Type);
        WebLoadThread? worker = null;
        // Workers are created until the kind's limit is reached, even if an earlier one is idle;
        // after that idle ones are reused. Null means all are busy.
        if (workers.Count < room)
        {
            worker = new WebLoadThread();
            workers.Add(worker);
        }
        else
        {
            worker = workers.FirstOrDefault(w => !w.Runing);
        }

        if (worker != null)
        {
            worker.OnResultCallback = OnRequestResult;
            worker.OnStartFailCallback = OnStartFailed;
        }

        return worker;
    }

    /// <summary>A request that could not start is delivered as failed at once, never parked.</summary>
    private void OnStartFailed(WebAsyncRequest request)
    {
        if (!inClearing)
        {
            // Removed first so that the search for the next request cannot find it again and
            // repeat the failed start.
            TableOf(request.Type).Remove(request.PrivateKey);
        }

        request.Finished = true;
        if (!inClearing)
        {
            NotifyRequest(request.Type);
        }
    }

    /// <summary>
    /// Compares the object as well as the key, since another request may have been filed under the
    /// same key after this one was removed.
    /// </summary>
    private bool IsFiled(WebAsyncRequest request) =>
        TableOf(request.Type).TryGetValue(request.PrivateKey, out var filed) && filed == request;

    /// <summary>
    /// Searches the workers of every kind, so the answer does not depend on the request's present
    /// type, which SwitchType can change.
    /// </summary>
    private bool IsOnWorker(WebAsyncRequest request)
    {
        foreach (var workers in new[] { dataThreadList, fileThreadList, backgroundThreadList })
        {
            if (workers.Any(w => w.Request == request))
            {
                return true;
            }
        }

        return false;
    }

    private void RetryErrorRequest()
    {
        // Each request leaves the list as the pass reaches it, so one not reached yet can still be
        // revived by a Load that a delivery inside the pass runs; one parked meanwhile waits for the next pass.
        foreach (var request in reTryList.ToArray())
        {
            if (!reTryList.Remove(request))
            {
                continue; // revived by a Load during this pass
            }

            if (request.State == WebRequestState.cancel)
            {
                continue; // every caller gave it up while it was parked: nobody waits for it
            }

            Debugger.LogWarning(this, "webRetry: " + UrlRedaction.Redact(request.PrivateKey));
            request.Error = null;
            request.State = WebRequestState.waiting;
            TableOf(request.Type).Add(request);
        }

        // Filed behind the work that waited meanwhile, the retried requests start as workers are
        // free, after that work (background downloads still wait while file requests wait or run).
        StartWaiting(WebRequestType.text);
        StartWaiting(WebRequestType.file);
        if (fileRequestList.Count == 0)
        {
            StartWaiting(WebRequestType.backGroundFile);
        }
    }

    private void StartWaiting(WebRequestType type)
    {
        foreach (var request in Waiting(type).ToList())
        {
            if (!HasFreeWorker(type))
            {
                return;
            }

            if (request.State != WebRequestState.processing && IsFiled(request))
            {
                NotifyRequest(request);
            }
        }
    }

    /// <summary>
    /// Types not named here count as files. WorkersOf must group the types in the same way, or a
    /// freed worker would look for its next request in another kind's table.
    /// </summary>
    private RequestTable TableOf(WebRequestType type) => type switch
    {
        WebRequestType.text or WebRequestType.bytes => dataRequestList,
        WebRequestType.backGroundFile => backgroundList,
        _ => fileRequestList,
    };

    private (List<WebLoadThread> Workers, int Room) WorkersOf(WebRequestType type) => type switch
    {
        WebRequestType.text or WebRequestType.bytes => (dataThreadList, MAX_DATA_THREAD),
        WebRequestType.backGroundFile => (backgroundThreadList, BACKGROUND_FILE_THREAD),
        _ => (fileThreadList, MAX_FILE_THREAD),
    };

    private void ForEachWorker(Action<WebLoadThread> action)
    {
        foreach (var workers in new[] { dataThreadList, fileThreadList, backgroundThreadList })
        {
            // An action can report a result that starts a request and so adds a worker to this
            // list. Counting down by index tolerates that, where a foreach would throw; the added
            // worker is first visited in the next pass.
            for (var i = workers.Count - 1; i >= 0; i--)
            {
                action(workers[i]);
            }
        }
    }
}
