using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;
using Engine.Web;
using PuppeteerSharp;
using PuppeteerSharp.Input;

namespace Platform.WebView.Chromium;

/// <summary>
/// One web view: a browser page of the given size and user agent. It serves the app's origin and
/// cached resources itself, installs <c>AppBridge.call(text)</c> in every document, and queues
/// page texts and load events as "key:payload" messages for the app to take each frame.
/// Operations may be called from any thread; they run in order on a worker.
/// </summary>
internal sealed class BrowserView : IAsyncDisposable
{
    // The empty document of the app's origin that a view made ahead of its use starts on.
    private const string StartDocumentName = "__start";

    private readonly IPage _page;
    private readonly BrowserViewOptions _options;
    private readonly BridgeGate _gate;
    private readonly ChromiumBrowser _browser;
    private readonly string _bindingName = "__" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
    private readonly SerialQueue _work = new("web view");
    private readonly ConcurrentQueue<string> _messages = new();
    private ScreencastFrame? _latestFrame;
    private HtmlOverride? _htmlOverride;
    private long _frameSequence;
    private volatile bool _closed;
    private int _lost;
    private volatile bool _canGoBack;
    private volatile bool _canGoForward;
    private volatile int _progress;
    private volatile bool _navigationAsked;
    private readonly Lock _firstLoadGate = new();
    private bool _firstLoadSettled;
    private int? _deferredFrameQuality;

    // The quality of the running frame stream (0: none), kept so a resized page streams at its new size.
    private volatile int _streamQuality;
    private UrlPatterns? _urlPatterns;
    private PendingFileChooser? _fileChooser;
    private readonly ConcurrentDictionary<string, bool> _patternRefused = new();

    private BrowserView(ChromiumBrowser browser, IPage page, BrowserViewOptions options)
    {
        _browser = browser;
        _page = page;
        _options = options;
        _gate = new BridgeGate(options.Origin.Origin, options.AlsoTrusted);
        Width = options.Width;
        Height = options.Height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool CanGoBack => _canGoBack;

    public bool CanGoForward => _canGoForward;

    /// <summary>Load progress of the main frame in percent.</summary>
    public int Progress => _progress;

    /// <summary>Closed by its owner, or its page or browser is gone.</summary>
    public bool IsClosed => _closed || Volatile.Read(ref _lost) != 0;

    /// <summary>The underlying page, for browser tests that need the protocol directly.</summary>
    internal IPage Page => _page;

    /// <summary>The bridge binding's name, for browser tests that put it back within a page's reach.</summary>
    internal string BindingName => _bindingName;

    public static async Task<BrowserView> CreateAsync(ChromiumBrowser browser, BrowserViewOptions options)
    {
        ArgumentNullException.ThrowIfNull(browser);
        ArgumentNullException.ThrowIfNull(options);
        var page = await browser.NewPageAsync().ConfigureAwait(false);
        var view = new BrowserView(browser, page, options);
        try
        {
            view.WatchSession();
            await view.SetUpAsync().ConfigureAwait(false);
        }
        catch
        {
            browser.Untap(page.Client.Id);
            await page.CloseAsync().ConfigureAwait(false);
            throw;
        }

        return view;
    }

    /// <summary>The next queued message ("key:payload"), or null when there is none.</summary>
    public string? GetMessage() => _messages.TryDequeue(out var message) ? message : null;

    public void LoadUrl(string url) => Navigate(() => _page.Client.SendAsync("Page.navigate", new { url }));

    /// <summary>
    /// Shows a page made of <paramref name="html"/>. With a base address the page takes that address
    /// (and its origin), served once from the given text; without one it is a blank page's content.
    /// </summary>
    public void LoadHtml(string html, string baseUrl) => Navigate(async () =>
    {
        if (string.IsNullOrEmpty(baseUrl))
        {
            await _page.Client.SendAsync("Page.navigate", new { url = "about:blank" }).ConfigureAwait(false);
            await _page.Client.SendAsync("Page.setDocumentContent", new { frameId = _page.MainFrame.Id, html }).ConfigureAwait(false);
            return;
        }

        Volatile.Write(ref _htmlOverride, new HtmlOverride(baseUrl, html));
        await _page.Client.SendAsync("Page.navigate", new { url = baseUrl }).ConfigureAwait(false);
    });

    public void Reload() => Navigate(() => _page.Client.SendAsync("Page.reload", new { }));

    /// <summary>Runs a script in the main frame; its result is dropped and its failure logged.</summary>
    public void EvaluateJs(string script) => Do(() => EvaluateInMainFrameAsync(script));

    /// <summary>Runs an expression in the main frame and returns its value (for callers that need it).</summary>
    public Task<JsonElement?> EvaluateAsync(string expression) => _work.Run(() => EvaluateInMainFrameAsync(expression));

    public void GoBack() => Navigate(() => GoInHistoryAsync(-1));

    public void GoForward() => Navigate(() => GoInHistoryAsync(1));

    public void Resize(int width, int height)
    {
        // The same size again (the app sets its margins once the view is up) would only hold up
        // the first load behind a viewport change.
        if (width < 1 || height < 1 || (width == Width && height == Height))
        {
            return;
        }

        Width = width;
        Height = height;
        Do(() => _page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height, HasTouch = true, DeviceScaleFactor = 1 }));
        if (_streamQuality is > 0 and var quality)
        {
            // The stream's frame limits are the page size it started with: a turned screen needs new ones.
            StartScreencast(quality);
        }
    }

    /// <summary>
    /// Writes the region (page pixels) as a JPEG at <paramref name="path"/>, scaled down so that its
    /// longer side is at most <paramref name="maxSize"/> (0: no limit), and then calls
    /// <paramref name="done"/> once, on a worker thread, with the path and a <see cref="CaptureResult"/> code.
    /// </summary>
    public void Capture(string path, int maxSize, int quality, int top, int left, int width, int height, Action<string, int> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var queued = _work.Enqueue(async () => done(path, await CaptureAsync(path, maxSize, quality, top, left, width, height).ConfigureAwait(false)));
        if (!queued)
        {
            ThreadPool.QueueUserWorkItem(_ => done(path, CaptureResult.BrowserFailed));
        }
    }

    /// <summary>Headers added to every request the page makes.</summary>
    public void SetExtraHeaders(IReadOnlyDictionary<string, string> headers)
    {
        var copy = new Dictionary<string, string>(headers);
        Do(() => _page.SetExtraHttpHeadersAsync(copy));
    }

    /// <summary>User name and password answered to the servers' basic authentication requests.</summary>
    public void SetBasicAuth(string userName, string password) =>
        Do(() => _page.AuthenticateAsync(new Credentials { Username = userName, Password = password }));

    public void ClearCookies() => Do(() => _page.Client.SendAsync("Network.clearBrowserCookies", new { }));

    public void ClearCache() => Do(() => _page.Client.SendAsync("Network.clearBrowserCache", new { }));

    /// <summary>Queues the cookies of an address as one "name=value; ..." text under "CallOnCookies".</summary>
    public void GetCookies(string url) => Do(async () =>
    {
        var cookies = await _page.GetCookiesAsync(url).ConfigureAwait(false);
        Queue(ViewMessages.Cookies, string.Join("; ", cookies.Select(c => c.Name + "=" + c.Value)));
    });

    /// <summary>
    /// Starts streaming painted frames (from the first load on, see <see cref="DeferFramesToFirstLoad"/>);
    /// <see cref="TakeFrame"/> returns the newest.
    /// </summary>
    public void StartFrames(int quality = 80)
    {
        if (!DeferFramesToFirstLoad(quality))
        {
            StartScreencast(quality);
        }
    }

    private void StartScreencast(int quality)
    {
        _streamQuality = Math.Clamp(quality, 1, 100);
        Do(() => _page.Client.SendAsync("Page.startScreencast", new
        {
            format = "jpeg",
            quality = Math.Clamp(quality, 1, 100),
            maxWidth = Width,
            maxHeight = Height,
            everyNthFrame = 1,
        }));
    }

    public void StopFrames()
    {
        _streamQuality = 0;
        lock (_firstLoadGate)
        {
            _deferredFrameQuality = null;
        }

        Do(() => _page.Client.SendAsync("Page.stopScreencast", new { }));
    }

    /// <summary>The newest painted frame not yet taken, or null.</summary>
    public ScreencastFrame? TakeFrame() => Interlocked.Exchange(ref _latestFrame, null);

    public void MouseMove(int x, int y) => Do(() => _page.Mouse.MoveAsync(x, y));

    public void MouseDown(int x, int y, MouseButton button) => Do(async () =>
    {
        await _page.Mouse.MoveAsync(x, y).ConfigureAwait(false);
        await _page.Mouse.DownAsync(new ClickOptions { Button = button }).ConfigureAwait(false);
    });

    public void MouseUp(int x, int y, MouseButton button) => Do(async () =>
    {
        await _page.Mouse.MoveAsync(x, y).ConfigureAwait(false);
        await _page.Mouse.UpAsync(new ClickOptions { Button = button }).ConfigureAwait(false);
    });

    public void Wheel(int x, int y, int deltaX, int deltaY) => Do(async () =>
    {
        await _page.Mouse.MoveAsync(x, y).ConfigureAwait(false);
        await _page.Mouse.WheelAsync(deltaX, deltaY).ConfigureAwait(false);
    });

    public void TouchStart(int x, int y) => Do(() => _page.Touchscreen.TouchStartAsync(x, y));

    public void TouchEnd() => Do(() => _page.Touchscreen.TouchEndAsync());

    /// <summary>A key by its DOM key name ("Enter", "Backspace", "ArrowLeft", "a").</summary>
    public void KeyDown(string key) => Do(() => _page.Keyboard.DownAsync(key));

    public void KeyUp(string key) => Do(() => _page.Keyboard.UpAsync(key));

    /// <summary>Text typed by the user, delivered as character input.</summary>
    public void TypeText(string text) => Do(() => _page.Keyboard.SendCharacterAsync(text));

    public async ValueTask DisposeAsync()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        await _work.CloseAsync().ConfigureAwait(false);
        _page.Client.MessageReceived -= OnProtocolMessage;
        _browser.Untap(_page.Client.Id);
        try
        {
            if (!_page.IsClosed)
            {
                await _page.CloseAsync().ConfigureAwait(false);
            }
        }
        catch (PuppeteerException e)
        {
            EngineLog.Warning($"web view: closing the page failed: {e.Message}");
        }
    }

    private async Task SetUpAsync()
    {
        _page.Client.MessageReceived += OnProtocolMessage;
        _page.Request += (_, e) => _ = OnRequestAsync(e.Request);
        _page.Response += (_, e) => OnResponse(e.Response);
        _page.RequestFailed += (_, e) => OnRequestFailed(e.Request);
        _page.Load += (_, _) => OnLoaded();
        // A page dialog would stop the page until answered, and there is no one to answer it.
        _page.Dialog += (_, e) =>
        {
            EngineLog.Log($"web view: a page {e.Dialog.DialogType} dialog was accepted");
            _ = e.Dialog.Accept();
        };
        _page.FrameNavigated += (_, e) =>
        {
            if (e.Frame == _page.MainFrame)
            {
                Do(RefreshHistoryAsync);
            }
        };

        // Independent settings, all in place before the first navigation: sent together rather than
        // one round trip after another.
        await Task.WhenAll(
            string.IsNullOrEmpty(_options.UserAgent) ? Task.CompletedTask : _page.SetUserAgentAsync(_options.UserAgent),
            _page.SetViewportAsync(new ViewPortOptions { Width = Width, Height = Height, HasTouch = true, DeviceScaleFactor = 1 }),
            _page.Client.SendAsync("Runtime.addBinding", new { name = _bindingName }),
            _page.EvaluateExpressionOnNewDocumentAsync(BridgeScript(_bindingName)),
            _page.SetRequestInterceptionAsync(true),
            _page.Client.SendAsync("Page.setInterceptFileChooserDialog", new { enabled = true })).ConfigureAwait(false);
    }

    private void Do(Func<Task> work)
    {
        if (!_work.Enqueue(work))
        {
            EngineLog.Warning("web view: an operation on a closed web view was dropped");
        }
    }

    private void Navigate(Func<Task> work)
    {
        _navigationAsked = true;
        Do(work);
    }

    private void Queue(string key, string payload) => _messages.Enqueue(ViewMessages.Compose(key, payload));

    private bool IsMainFrameNavigation(IRequest request) =>
        request.IsNavigationRequest && request.Frame != null && request.Frame == _page.MainFrame;

    private async Task OnRequestAsync(IRequest request)
    {
        try
        {
            if (request.IsNavigationRequest && await RefusedByUrlPatternsAsync(request).ConfigureAwait(false))
            {
                return;
            }

            if (IsMainFrameNavigation(request) && !IsStartDocument(request.Url))
            {
                _progress = 10;
                Queue(ViewMessages.Started, request.Url);
            }

            var html = Volatile.Read(ref _htmlOverride);
            if (html != null && IsMainFrameNavigation(request) && request.Url == html.Url
                && Interlocked.CompareExchange(ref _htmlOverride, null, html) == html)
            {
                await request.RespondAsync(new ResponseData
                {
                    Status = System.Net.HttpStatusCode.OK,
                    ContentType = MimeTypes.ForPath(".html"),
                    Body = html.Html,
                }).ConfigureAwait(false);
                return;
            }

            if (_options.Precache.TryGetFile(request.Url, out var cached))
            {
                await RespondWithFileAsync(request, cached).ConfigureAwait(false);
                var report = _options.CacheAccessed;
                if (report != null)
                {
                    var url = request.Url;
                    ThreadPool.QueueUserWorkItem(_ => report(url));
                }

                return;
            }

            if (_options.Origin.Owns(request.Url))
            {
                var file = _options.Origin.Resolve(request.Url);
                if (file == null)
                {
                    await request.RespondAsync(new ResponseData
                    {
                        Status = System.Net.HttpStatusCode.NotFound,
                        ContentType = "text/plain; charset=utf-8",
                        Body = "Not found",
                    }).ConfigureAwait(false);
                    return;
                }

                await RespondWithFileAsync(request, file).ConfigureAwait(false);
                return;
            }

            await request.ContinueAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Runs detached from the browser's event: every failure ends here, logged.
            EngineLog.Warning($"web view: request {Describe(request.Url)} could not be answered: {e.Message}");
        }
    }

    private static async Task RespondWithFileAsync(IRequest request, string file)
    {
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        await request.RespondAsync(new ResponseData
        {
            Status = System.Net.HttpStatusCode.OK,
            ContentType = MimeTypes.ForPath(file),
            BodyData = bytes,
            Headers = new Dictionary<string, object> { ["Cache-Control"] = "no-cache", ["Access-Control-Allow-Origin"] = "*" },
        }).ConfigureAwait(false);
    }

    private void OnResponse(IResponse response)
    {
        if ((int)response.Status >= 400 && IsMainFrameNavigation(response.Request))
        {
            Queue(ViewMessages.HttpError, ((int)response.Status).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void OnRequestFailed(IRequest request)
    {
        // A navigation the URL patterns stopped is not a load error.
        if (_patternRefused.TryRemove(request.Id, out _))
        {
            return;
        }

        if (IsMainFrameNavigation(request) && !IsStartDocument(request.Url))
        {
            FirstLoadSettled();
            Queue(ViewMessages.Error, $"{request.FailureText} ({Describe(request.Url)})");
        }
    }

    private void OnLoaded()
    {
        // A new page reports the load of the blank document it starts with, which no one asked
        // for: loads are reported from the first navigation the view was asked for.
        if (!_navigationAsked)
        {
            return;
        }

        _progress = 100;
        Queue(ViewMessages.Loaded, _page.Url);
        FirstLoadSettled();
        // The navigation event can come before the browser has committed the new history entry,
        // so the history is read again once the page has loaded.
        Do(RefreshHistoryAsync);
    }

    private void OnProtocolMessage(object? sender, MessageEventArgs e)
    {
        try
        {
            var data = e.MessageData;
            switch (e.MessageID)
            {
                case "Page.navigatedWithinDocument":
                    Do(RefreshHistoryAsync);
                    break;
                case "Page.screencastFrame":
                    OnScreencastFrame(data);
                    break;
                case "Page.fileChooserOpened":
                    OnFileChooserOpened(data);
                    break;
                case "Inspector.targetCrashed":
                    Queue(ViewMessages.Error, ViewMessages.RendererGone);
                    break;
            }
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning($"web view: unreadable browser event {e.MessageID}: {ex.Message}");
        }
    }

    /// <summary>
    /// Taps the page's session for bridge texts, and says so when the session or the browser is
    /// lost: the app restores the page as after a renderer crash, instead of talking to nothing.
    /// </summary>
    private void WatchSession()
    {
        _browser.Tap(_page.Client.Id, new PageTap(_bindingName, _gate, OnBridgeText));
        _page.Client.Disconnected += (_, _) => OnSessionLost();
        _page.Close += (_, _) => OnSessionLost();
    }

    private void OnSessionLost()
    {
        if (_closed || Interlocked.Exchange(ref _lost, 1) != 0)
        {
            return;
        }

        _browser.Untap(_page.Client.Id);
        EngineLog.Warning("web view: the page's browser session was lost");
        Queue(ViewMessages.Error, ViewMessages.SessionGone);
    }

    private void OnBridgeText(int contextId, string envelope)
    {
        if (_gate.Accepts(contextId, _page.MainFrame.Id, out var sender))
        {
            if (BridgeText(envelope) is { } text)
            {
                Queue(ViewMessages.FromPage, text);
            }
            else
            {
                EngineLog.Warning("web view: a bridge call not in the bridge's form was dropped");
            }

            return;
        }

        // The text itself may carry anything; the log names only where it came from.
        EngineLog.Warning($"web view: a bridge text from {sender} was refused");
    }

    /// <summary>The text of an envelope the bridge script made, or null for anything else.</summary>
    private static string? BridgeText(string envelope)
    {
        try
        {
            using var json = JsonDocument.Parse(envelope);
            var root = json.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "app-bridge"
                && root.TryGetProperty("text", out var text) && text.ValueKind == JsonValueKind.String
                ? text.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // AppBridge.call hands the text to the native binding; the gate decides whether it counts. The
    // binding's name is random and the script takes it off the window before the page runs, so
    // page code has no name to call it by; what reaches it anyway is checked by its envelope.
    private static string BridgeScript(string bindingName) =>
        "(function(){var n='" + bindingName + "',post=window[n];try{delete window[n];}catch(e){}" +
        "if(typeof post!=='function'||window.AppBridge)return;var wrap=JSON.stringify,str=String;" +
        "Object.defineProperty(window,'AppBridge',{value:Object.freeze({call:function(t){" +
        "post(wrap({type:'app-bridge',text:str(t)}));}}),writable:false,configurable:false});})();";

    private void OnScreencastFrame(JsonElement data)
    {
        var session = data.GetProperty("sessionId").GetInt32();
        var jpeg = Convert.FromBase64String(data.GetProperty("data").GetString() ?? string.Empty);
        Volatile.Write(ref _latestFrame, new ScreencastFrame(jpeg, Interlocked.Increment(ref _frameSequence)));
        _ = _page.Client.SendAsync("Page.screencastFrameAck", new { sessionId = session }).ContinueWith(
            t => EngineLog.Warning($"web view: frame acknowledgement failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
    }

    private async Task<JsonElement?> EvaluateInMainFrameAsync(string expression)
    {
        var reply = await _page.Client.SendAsync("Runtime.evaluate", new { expression, returnByValue = true, awaitPromise = true }).ConfigureAwait(false);
        if (reply is not { } result)
        {
            return null;
        }

        if (result.TryGetProperty("exceptionDetails", out var failure))
        {
            var text = failure.TryGetProperty("exception", out var ex) && ex.TryGetProperty("description", out var description)
                ? description.GetString()
                : failure.GetProperty("text").GetString();
            EngineLog.Warning($"web view: a script failed in the page: {text}");
            return null;
        }

        return result.GetProperty("result").TryGetProperty("value", out var value) ? value.Clone() : null;
    }

    private async Task<int> CaptureAsync(string path, int maxSize, int quality, int top, int left, int width, int height)
    {
        // The region is what the page shows: a request beyond the view is cut to it.
        left = Math.Clamp(left, 0, Width);
        top = Math.Clamp(top, 0, Height);
        width = Math.Min(width, Width - left);
        height = Math.Min(height, Height - top);
        if (width <= 0 || height <= 0)
        {
            return CaptureResult.EmptyRegion;
        }

        byte[] jpeg;
        try
        {
            var longer = Math.Max(width, height);
            var scale = maxSize > 0 && longer > maxSize ? (double)maxSize / longer : 1.0;
            var reply = await _page.Client.SendAsync("Page.captureScreenshot", new
            {
                format = "jpeg",
                quality = Math.Clamp(quality, 1, 100),
                clip = new { x = left, y = top, width, height, scale },
                captureBeyondViewport = true,
            }).ConfigureAwait(false);
            jpeg = Convert.FromBase64String(reply?.GetProperty("data").GetString() ?? string.Empty);
        }
        catch (Exception e) when (e is PuppeteerException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            EngineLog.Warning($"web view: capture failed: {e.Message}");
            return CaptureResult.BrowserFailed;
        }

        try
        {
            await File.WriteAllBytesAsync(path, jpeg).ConfigureAwait(false);
            return CaptureResult.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning($"web view: capture could not be written: {e.Message}");
            return CaptureResult.WriteFailed;
        }
    }

    private async Task GoInHistoryAsync(int step)
    {
        var (entries, index) = await HistoryAsync().ConfigureAwait(false);
        var target = index + step;
        if (target >= 0 && target < entries.Count)
        {
            await _page.Client.SendAsync("Page.navigateToHistoryEntry", new { entryId = entries[target].Id }).ConfigureAwait(false);
        }
    }

    private async Task RefreshHistoryAsync()
    {
        var (entries, index) = await HistoryAsync().ConfigureAwait(false);
        // The blank document every page starts with is not a place to go back to.
        var first = 0;
        while (first < entries.Count && (entries[first].Url == "about:blank" || IsStartDocument(entries[first].Url)))
        {
            first++;
        }

        _canGoBack = index > first;
        _canGoForward = index >= first && index < entries.Count - 1;
    }

    private async Task<(IReadOnlyList<(int Id, string Url)> Entries, int Index)> HistoryAsync()
    {
        var reply = await _page.Client.SendAsync("Page.getNavigationHistory", new { }).ConfigureAwait(false);
        if (reply is not { } history)
        {
            return ([], -1);
        }

        var entries = history.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("id").GetInt32(), e.GetProperty("url").GetString() ?? string.Empty))
            .ToArray();
        return (entries, history.GetProperty("currentIndex").GetInt32());
    }

    private sealed record HtmlOverride(string Url, string Html);

    /// <summary>
    /// Loads an empty document of the app's origin, unreported and left out of the history, so that
    /// the browser has that origin's page process running before the app's first load, which then
    /// starts at once instead of waiting for a new process to come up.
    /// </summary>
    public Task WarmUpAsync()
    {
        var url = StartDocumentUrl;
        Volatile.Write(ref _htmlOverride, new HtmlOverride(url, "<!doctype html>"));
        return _work.Run(() => _page.GoToAsync(url, new NavigationOptions { WaitUntil = [WaitUntilNavigation.Load] }));
    }

    private string StartDocumentUrl => _options.Origin.Origin + "/" + StartDocumentName;

    private bool IsStartDocument(string url) => url == StartDocumentUrl;

    // Frames of a page that has not loaded yet show nothing anyone sees (the app's loading screen
    // lies over it) and cost the load itself: a stream asked for before the first load, or its
    // failure, starts then.
    private bool DeferFramesToFirstLoad(int quality)
    {
        lock (_firstLoadGate)
        {
            if (_firstLoadSettled)
            {
                return false;
            }

            _deferredFrameQuality = quality;
            return true;
        }
    }

    private void FirstLoadSettled()
    {
        int? quality;
        lock (_firstLoadGate)
        {
            if (_firstLoadSettled)
            {
                return;
            }

            _firstLoadSettled = true;
            quality = _deferredFrameQuality;
            _deferredFrameQuality = null;
        }

        if (quality is { } q)
        {
            StartScreencast(q);
        }
    }

    // ---- The app's page settings: URL patterns, text zoom, camera and microphone, the file chooser ----

    /// <summary>The user agent of every request and of <c>navigator.userAgent</c> from the next navigation on.</summary>
    public void SetUserAgent(string userAgent) => Do(() => _page.SetUserAgentAsync(userAgent));

    /// <summary>The patterns every navigation (redirects and sub-frames included) is checked against from now on; null checks none.</summary>
    public void SetUrlPatterns(UrlPatterns? patterns) => Volatile.Write(ref _urlPatterns, patterns);

    /// <summary>
    /// Scales the page's text to <paramref name="percent"/> of its size, through the browser's
    /// default font sizes: text the page sizes itself in absolute units keeps its size.
    /// </summary>
    public void SetTextZoom(int percent)
    {
        if (percent < 1)
        {
            EngineLog.Warning($"web view: a text zoom of {percent} % was ignored");
            return;
        }

        Do(() => _page.Client.SendAsync("Page.setFontSizes", new
        {
            fontSizes = new { standard = DefaultFontSize * percent / 100, @fixed = DefaultFixedFontSize * percent / 100 },
        }));
    }

    /// <summary>
    /// Grants or refuses pages the camera and the microphone, so that <c>getUserMedia</c> succeeds
    /// or fails without asking anyone. The browser keeps one answer for all its pages.
    /// </summary>
    public void SetMediaAccess(bool camera, bool microphone) =>
        Do(() => Task.WhenAll(SetPermissionAsync("camera", camera), SetPermissionAsync("microphone", microphone)));

    /// <summary>
    /// Answers the file input the page opened last: with the given files (only the first when it
    /// takes one), or, with none, closes its chooser without a choice. Does nothing when no chooser is open.
    /// </summary>
    public void AnswerFileChooser(IReadOnlyList<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (Interlocked.Exchange(ref _fileChooser, null) is not { } chooser)
        {
            return;
        }

        if (files.Count == 0)
        {
            EngineLog.Log("web view: the page's file chooser was closed without a file");
            return;
        }

        var chosen = chooser.Multiple ? files.ToArray() : [files[0]];
        Do(() => _page.Client.SendAsync("DOM.setFileInputFiles", new { files = chosen, backendNodeId = chooser.BackendNodeId }));
    }

    private const int DefaultFontSize = 16;
    private const int DefaultFixedFontSize = 13;

    private Task<JsonElement?> SetPermissionAsync(string name, bool granted) =>
        _page.Client.SendAsync("Browser.setPermission", new { permission = new { name }, setting = granted ? "granted" : "denied" });

    private async Task<bool> RefusedByUrlPatternsAsync(IRequest request)
    {
        var decision = Volatile.Read(ref _urlPatterns)?.Decide(request.Url) ?? NavigationDecision.Load;
        if (decision == NavigationDecision.Load)
        {
            return false;
        }

        if (decision == NavigationDecision.Hook)
        {
            Queue(ViewMessages.Hooked, request.Url);
        }
        else
        {
            EngineLog.Log($"web view: a navigation to {Describe(request.Url)} was refused by the URL patterns");
        }

        _patternRefused[request.Id] = true;
        await request.AbortAsync(RequestAbortErrorCode.Aborted).ConfigureAwait(false);
        return true;
    }

    private void OnFileChooserOpened(JsonElement data)
    {
        var chooser = new PendingFileChooser(data.GetProperty("backendNodeId").GetInt32(), data.GetProperty("mode").GetString() == "selectMultiple");
        Volatile.Write(ref _fileChooser, chooser);
        Queue(ViewMessages.FileChooser, string.Empty);
    }

    private sealed record PendingFileChooser(int BackendNodeId, bool Multiple);

    // URLs may carry tokens in their query: logs show the address without it.
    private static string Describe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "(unreadable address)";
}
