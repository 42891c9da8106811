using System.Text.Json;
using Engine.Logging;
using PuppeteerSharp;

namespace Platform.WebView.Chromium;

/// <summary>
/// One web view: a browser page of the given size and user agent. It serves the app's origin and
/// cached resources itself (<see cref="RequestRouter"/>), installs <c>AppBridge.call(text)</c> in
/// every document (<see cref="PageBridge"/>), and queues page texts and load events as
/// "key:payload" messages for the app to take each frame. Its parts: the frame stream, the input,
/// the history, the dialogs, the console, the capture, the file chooser, the page settings and the
/// view's own screen.
/// Operations may be called from any thread; they run in order on a worker.
/// </summary>
internal sealed class BrowserView : IAsyncDisposable
{
    private readonly ViewSession _session;
    private readonly ChromiumBrowser _browser;
    private readonly BrowserViewOptions _options;
    private readonly PageLoads _loads;
    private readonly RequestRouter _requests;
    private readonly PageBridge _bridge;
    private readonly PageScripts _scripts;
    private volatile bool _closed;
    private int _lost;

    private BrowserView(ChromiumBrowser browser, IPage page, BrowserViewOptions options)
    {
        _browser = browser;
        _options = options;
        _session = new ViewSession(page, options.Width, options.Height);
        _loads = new PageLoads(_session, options.Origin.Origin);
        _requests = new RequestRouter(_session, options, _loads, browser.Documents);
        _bridge = new PageBridge(_session, new BridgeGate(options.Origin.Origin, options.AlsoTrusted));
        Dialogs = new PageDialogs(_session);
        _ = new PageConsole(_session);
        _scripts = new PageScripts(_session.TryDo, RunInMainFrameAsync);
        Screen = new ViewScreen(page);
        Frames = new FrameStream(_session, _loads);
        Input = new PageInput(_session);
        History = new PageHistory(_session, _loads);
        Capture = new PageCapture(_session);
        FileChooser = new FileChooser(_session);
        Settings = new PageSettings(_session, browser);
    }

    public FrameStream Frames { get; }

    public PageInput Input { get; }

    public PageHistory History { get; }

    public PageDialogs Dialogs { get; }

    public PageCapture Capture { get; }

    public FileChooser FileChooser { get; }

    public ViewScreen Screen { get; }

    public PageSettings Settings { get; }

    public int Width => _session.Width;

    public int Height => _session.Height;

    /// <summary>Load progress of the main frame in percent.</summary>
    public int Progress => _loads.Progress;

    /// <summary>Closed by its owner, or its page or browser is gone.</summary>
    public bool IsClosed => _closed || Volatile.Read(ref _lost) != 0;

    /// <summary>The underlying page, for browser tests that need the protocol directly.</summary>
    internal IPage Page => _session.Page;

    /// <summary>The bridge binding's name, for browser tests that put it back within a page's reach.</summary>
    internal string BindingName => _bridge.BindingName;

    public static async Task<BrowserView> CreateAsync(ChromiumBrowser browser, BrowserViewOptions options)
    {
        ArgumentNullException.ThrowIfNull(browser);
        ArgumentNullException.ThrowIfNull(options);
        var page = await browser.NewPageAsync().ConfigureAwait(false);
        var view = new BrowserView(browser, page, options);
        try
        {
            view.WatchSession();
            browser.Origins.Serve(options.Origin);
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
    public string? GetMessage() => _session.TakeMessage();

    /// <summary>Opens an address; one of the app's own origin under its other scheme opens as that origin (<see cref="VirtualOrigin.InBrowser"/>).</summary>
    public void LoadUrl(string url)
    {
        var address = _options.Origin.InBrowser(url);
        Navigate(() => History.NavigateAsync(address));
    }

    /// <summary>
    /// Shows a page made of <paramref name="html"/>. With a base address the page takes that address
    /// (and its origin), served once from the given text; without one it is a blank page's content.
    /// </summary>
    public void LoadHtml(string html, string baseUrl) => Navigate(async () =>
    {
        if (string.IsNullOrEmpty(baseUrl))
        {
            await History.NavigateAsync("about:blank").ConfigureAwait(false);
            await Page.Client.SendAsync("Page.setDocumentContent", new { frameId = Page.MainFrame.Id, html }).ConfigureAwait(false);
            return;
        }

        var address = _options.Origin.InBrowser(baseUrl);
        _requests.ServeOnce(address, html);
        await History.NavigateAsync(address).ConfigureAwait(false);
    });

    public void Reload() => Navigate(() => Page.Client.SendAsync("Page.reload", new { }));

    public void GoBack() => Navigate(() => History.GoAsync(-1));

    public void GoForward() => Navigate(() => History.GoAsync(1));

    /// <summary>
    /// Runs a script of the app's (an answer, a page event) in the main frame, as <see cref="PageScripts"/>
    /// orders them; its result is dropped and its failure logged.
    /// </summary>
    public void EvaluateJs(string script) => _scripts.Run(script);

    /// <summary>Runs an expression in the main frame, after the scripts waiting, and returns its value (for callers that need it).</summary>
    public Task<JsonElement?> EvaluateAsync(string expression)
    {
        _scripts.RunWaitingFirst();
        return _session.Run(() => EvaluateInMainFrameAsync(expression, awaitPromise: true));
    }

    /// <summary>The patterns every navigation (redirects and sub-frames included) is checked against from now on; null checks none.</summary>
    public void SetUrlPatterns(UrlPatterns? patterns) => _requests.SetUrlPatterns(patterns);

    public void Resize(int width, int height)
    {
        // The same size again (the app sets its margins once the view is up) would only hold up
        // the first load behind a viewport change.
        if (width < 1 || height < 1 || (width == Width && height == Height))
        {
            return;
        }

        _session.Width = width;
        _session.Height = height;
        _session.Do(() => SetViewportAsync(width, height));
        Frames.Resized();
    }

    /// <summary>
    /// Loads an empty document of the app's origin, unreported and left out of the history, so that
    /// the browser has that origin's page process running before the app's first load, which then
    /// starts at once instead of waiting for a new process to come up.
    /// </summary>
    public Task WarmUpAsync()
    {
        var url = _loads.StartDocumentUrl;
        _requests.ServeOnce(url, "<!doctype html>");
        return _session.Run(() => Page.GoToAsync(url, new NavigationOptions { WaitUntil = [WaitUntilNavigation.Load] }));
    }

    public async ValueTask DisposeAsync()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Dialogs.Withdraw();
        await _session.CloseAsync().ConfigureAwait(false);
        Page.Client.MessageReceived -= OnProtocolMessage;
        _browser.Untap(Page.Client.Id);
        try
        {
            if (!Page.IsClosed)
            {
                // The close waits for the browser to say the page is gone, which a load still
                // under way holds up for minutes: the load is stopped first.
                await Page.Client.SendAsync("Page.stopLoading", new { }).ConfigureAwait(false);
                await Screen.RemoveAsync().ConfigureAwait(false);
                await Page.CloseAsync().ConfigureAwait(false);
            }
        }
        catch (PuppeteerException e)
        {
            EngineLog.Warning($"web view: closing the page failed: {e.Message}");
        }
    }

    // The page's size, on a touch screen, as the driver's own viewport call sets them but without
    // the reload it makes when it first turns touch on: this runs before the view's first document,
    // and every document made afterwards has touch. The view's screen takes the same size.
    private async Task SetViewportAsync(int width, int height) => await Task.WhenAll(
        Screen.SizeAsync(width, height),
        Page.Client.SendAsync("Emulation.setDeviceMetricsOverride", new
        {
            width,
            height,
            deviceScaleFactor = 1,
            mobile = false,
            screenOrientation = new { angle = 0, type = "portraitPrimary" },
        }),
        Page.Client.SendAsync("Emulation.setTouchEmulationEnabled", new { enabled = true })).ConfigureAwait(false);

    private async Task SetUpAsync()
    {
        Page.Client.MessageReceived += OnProtocolMessage;
        Page.Load += (_, _) =>
        {
            if (_loads.Loaded())
            {
                // The navigation event can come before the browser has committed the new history
                // entry, so the history is read again once the page has loaded.
                History.Refresh();
            }
        };
        Page.FrameNavigated += (_, e) =>
        {
            if (e.Frame == Page.MainFrame)
            {
                _loads.Committed(e.Frame.Url);
                History.Refresh();
            }
        };

        // Independent settings, all in place before the first navigation: sent together rather than
        // one round trip after another.
        await Task.WhenAll(
            string.IsNullOrEmpty(_options.UserAgent) ? Task.CompletedTask : Page.SetUserAgentAsync(_options.UserAgent),
            SetViewportAsync(Width, Height),
            _bridge.InstallAsync(),
            Page.SetRequestInterceptionAsync(true),
            Page.Client.SendAsync("Page.setInterceptFileChooserDialog", new { enabled = true }),
            // For its top layer's changes (an element going full screen or leaving it).
            Page.Client.SendAsync("DOM.enable", new { })).ConfigureAwait(false);
    }

    private void Navigate(Func<Task> work)
    {
        // Scripts the app queued before asking for the navigation were meant for the page it leaves.
        _scripts.RunWaitingFirst();
        _loads.Asked();
        _session.Do(work);
    }

    private void OnProtocolMessage(object? sender, MessageEventArgs e)
    {
        try
        {
            switch (e.MessageID)
            {
                case "Page.navigatedWithinDocument":
                    History.Refresh();
                    break;
                case "Page.screencastFrame":
                    Frames.OnFrame(e.MessageData);
                    break;
                case "DOM.topLayerElementsUpdated":
                    _ = Screen.RefreshAsync();
                    break;
                case "Page.fileChooserOpened":
                    FileChooser.Opened(e.MessageData);
                    break;
                case "Inspector.targetCrashed":
                    _session.Post(ViewMessages.Error, ViewMessages.RendererGone);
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
        _browser.Tap(Page.Client.Id, new PageTap(_bridge.BindingName, _bridge.Gate, _bridge.Called));
        Page.Client.Disconnected += (_, _) => OnSessionLost();
        Page.Close += (_, _) => OnSessionLost();
    }

    private void OnSessionLost()
    {
        if (_closed || Interlocked.Exchange(ref _lost, 1) != 0)
        {
            return;
        }

        _browser.Untap(Page.Client.Id);
        Dialogs.Withdraw();
        EngineLog.Warning("web view: the page's browser session was lost");
        _session.Post(ViewMessages.Error, ViewMessages.SessionGone);
    }

    // The page's function may return a promise (an async handler): the next script need not wait
    // for it. What the script ends on is not wanted, so the page keeps no reference to it.
    private Task<JsonElement?> RunInMainFrameAsync(string script) => EvaluateInMainFrameAsync(script + "\n;void 0", awaitPromise: false);

    private async Task<JsonElement?> EvaluateInMainFrameAsync(string expression, bool awaitPromise)
    {
        var reply = await Page.Client.SendAsync("Runtime.evaluate", new { expression, returnByValue = true, awaitPromise }).ConfigureAwait(false);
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
}
