using System.Diagnostics;
using Engine.Java;
using Engine.Logging;
using Platform.WebView.Chromium;
using ScreenInfo = Engine.Device.ScreenInfo;

namespace Platform.WebView.Plugin;

/// <summary>
/// What the plug-in's Java classes share: the one browser (started on first use, and again when it
/// has gone), the app's origin,
/// the precache map with its access callback, and the live web views (which the window draws).
/// </summary>
public sealed class WebViewPluginHost : IAsyncDisposable
{
    private readonly ChromiumOptions _browserOptions;
    private readonly Lock _browserLock = new();
    private Task<ChromiumBrowser>? _browser;
    private bool _disposed;
    private readonly List<CWebViewPlugin> _views = new();
    private Task<BrowserView>? _readyView;
    private volatile bool _startsEarly;
    private JavaProxy? _cacheAccess;

    public WebViewPluginHost(WebViewPluginSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Origin = new VirtualOrigin(settings.VirtualHost, settings.WebRoot);
        _browserOptions = BrowserOptionsOf(settings.Browser, Origin.Origin);
    }

    /// <summary>
    /// Launches, before its host exists, the browser a host with this virtual host and these
    /// browser options would launch, with the parts of its launch begun ahead
    /// (<paramref name="headStart"/>, which it takes; null: begun now): the program starts it
    /// before the engine, and the host made afterwards takes it (<see cref="StartBrowser"/>).
    /// </summary>
    public static BrowserLaunch LaunchAhead(string virtualHost, ChromiumOptions browser, BrowserHeadStart? headStart = null)
    {
        ArgumentNullException.ThrowIfNull(browser);
        var options = BrowserOptionsOf(browser, VirtualOrigin.OriginOf(virtualHost));
        return new BrowserLaunch(options, Task.Run(() => LaunchAsync(options, headStart)));
    }

    // The page's origin is a secure one, as on the phones, so that the page may use what needs one.
    private static ChromiumOptions BrowserOptionsOf(ChromiumOptions browser, string origin) =>
        browser with { TrustedOrigins = [.. browser.TrustedOrigins, origin] };

    public WebViewPluginSettings Settings { get; }

    internal VirtualOrigin Origin { get; }

    internal PrecacheMap Precache { get; } = new();

    /// <summary>The web views created and not yet destroyed, oldest first.</summary>
    public IReadOnlyList<CWebViewPlugin> Views
    {
        get
        {
            lock (_views)
            {
                return _views.ToArray();
            }
        }
    }

    /// <summary>
    /// Starts the browser now instead of at the first web view, and makes that view's page ready
    /// (screen-sized, with the bridge and the origin in place) for the first <c>Init</c> to take:
    /// the program calls it before the window opens, so the browser and the page come up beside
    /// the app's start-up screens, network check and install instead of after them.
    /// </summary>
    /// <remarks>
    /// A browser launched ahead (<see cref="LaunchAhead"/>) with the options this host would use is
    /// taken instead of a new one; one launched with other options is closed.
    /// </remarks>
    public void StartBrowser(BrowserLaunch? ahead = null)
    {
        _startsEarly = true;
        if (ahead == null)
        {
            _ = BrowserAsync();
            return;
        }

        lock (_browserLock)
        {
            if (_disposed || _browser != null)
            {
                _ = ahead.AbandonAsync();
            }
            else if (ahead.Options.Equals(_browserOptions))
            {
                _browser = ReadyAfterAsync(ahead.Browser);
            }
            else
            {
                // The two may share the data folder's note of the running browser: one at a time.
                EngineLog.Warning("web view: the browser launched ahead was started with other settings; starting another");
                _browser = ReadyAfterAsync(LaunchAfterAsync(ahead.AbandonAsync(), _browserOptions));
            }
        }
    }

    /// <summary>
    /// The browser, started on first use, and started again when the one before has gone (its web
    /// views report that as a crash, and the app's restore asks for a new one).
    /// </summary>
    internal Task<ChromiumBrowser> BrowserAsync()
    {
        lock (_browserLock)
        {
            // A disposed host starts no browser: the one it had stays closed.
            if (_disposed)
            {
                return _browser ?? Task.FromException<ChromiumBrowser>(new ObjectDisposedException(nameof(WebViewPluginHost)));
            }

            if (_browser is { IsCompletedSuccessfully: true } running && !running.Result.IsConnected)
            {
                // The next one starts once the lost one has let go of the profile it kept.
                EngineLog.Warning("web view: the browser has gone; starting another");
                _browser = ReadyAfterAsync(LaunchAfterAsync(CloseQuietlyAsync(running.Result), _browserOptions));
            }

            return _browser ??= ReadyAfterAsync(Task.Run(() => LaunchAsync(_browserOptions)));
        }
    }

    /// <summary>A page for a new web view: the one made ready at start when it is still there, else a new one.</summary>
    internal async Task<BrowserView> OpenViewAsync(string userAgent, int width, int height)
    {
        // The ready page is on its way once the browser is up.
        var browser = await BrowserAsync().ConfigureAwait(false);
        if (TakeReadyView() is { } ready)
        {
            try
            {
                var view = await ready.ConfigureAwait(false);
                if (!view.IsClosed)
                {
                    view.Settings.SetUserAgent(userAgent);
                    view.Resize(width, height);
                    return view;
                }

                // Made in a browser that has gone since.
                await view.DisposeAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Only a head start: whatever went wrong with it, a page is opened as without it.
                EngineLog.Warning($"web view: the page made ready at start failed ({e.Message}); opening another");
            }
        }

        return await BrowserView.CreateAsync(browser, ViewOptions(userAgent, width, height)).ConfigureAwait(false);
    }

    // The page is handed over as soon as it is set up: its start document loads in the view's
    // queue, ahead of whatever the app asks of the view meanwhile (its first page among them).
    private async Task<BrowserView> ReadyViewAsync(ChromiumBrowser browser)
    {
        var view = await BrowserView.CreateAsync(browser, ViewOptions(string.Empty, Math.Max(1, ScreenInfo.Width), Math.Max(1, ScreenInfo.Height))).ConfigureAwait(false);
        _ = WarmUpAsync(view);
        return view;
    }

    private static async Task WarmUpAsync(BrowserView view)
    {
        try
        {
            await view.WarmUpAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Only a head start: the view serves as it is.
            EngineLog.Warning($"web view: the page made ready at start did not load its start document: {e.Message}");
        }
    }

    private BrowserViewOptions ViewOptions(string userAgent, int width, int height) => new()
    {
        Width = width,
        Height = height,
        UserAgent = userAgent,
        Origin = Origin,
        Precache = Precache,
        AlsoTrusted = Settings.AlsoTrusted,
        CacheAccessed = ReportCacheAccess,
    };

    private static async Task<ChromiumBrowser> LaunchAsync(ChromiumOptions options, BrowserHeadStart? headStart = null)
    {
        var watch = Stopwatch.StartNew();
        var browser = await ChromiumBrowser.LaunchAsync(options, headStart).ConfigureAwait(false);
        EngineLog.Log($"web view: browser started in {watch.ElapsedMilliseconds} ms");
        return browser;
    }

    private static async Task<ChromiumBrowser> LaunchAfterAsync(Task closing, ChromiumOptions options)
    {
        await closing.ConfigureAwait(false);
        return await LaunchAsync(options).ConfigureAwait(false);
    }

    private async Task<ChromiumBrowser> ReadyAfterAsync(Task<ChromiumBrowser> launching)
    {
        var browser = await launching.ConfigureAwait(false);
        if (_startsEarly)
        {
            // Made with the browser's own user agent (the view that takes it sets the app's) and
            // started on the app's origin, so that its first load need not wait for a page process.
            var ready = ReadyViewAsync(browser);
            lock (_views)
            {
                _readyView = ready;
            }
        }

        return browser;
    }

    internal void SetCacheAccessCallback(JavaProxy? callback) => Volatile.Write(ref _cacheAccess, callback);

    internal void ReportCacheAccess(string url)
    {
        try
        {
            Volatile.Read(ref _cacheAccess)?.Invoke("onCacheAccess", url);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"web view: the cache access report failed: {e.Message}");
        }
    }

    internal void Added(CWebViewPlugin view)
    {
        lock (_views)
        {
            _views.Add(view);
        }
    }

    internal void Removed(CWebViewPlugin view)
    {
        lock (_views)
        {
            _views.Remove(view);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Task<ChromiumBrowser>? starting;
        lock (_browserLock)
        {
            _disposed = true;
            starting = _browser;
        }

        foreach (var view in Views)
        {
            await view.CloseAsync().ConfigureAwait(false);
        }

        if (starting == null)
        {
            return;
        }

        // A browser still starting is waited for and closed too: left alone it would outlive the app.
        ChromiumBrowser browser;
        try
        {
            browser = await starting.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"web view: the browser did not start: {e.Message}");
            return;
        }

        await CloseReadyViewAsync().ConfigureAwait(false);
        await browser.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task CloseQuietlyAsync(ChromiumBrowser browser)
    {
        try
        {
            await browser.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"web view: the lost browser could not be closed: {e.Message}");
        }
    }

    private Task<BrowserView>? TakeReadyView()
    {
        lock (_views)
        {
            var ready = _readyView;
            _readyView = null;
            return ready;
        }
    }

    private async Task CloseReadyViewAsync()
    {
        if (TakeReadyView() is not { } ready)
        {
            return;
        }

        try
        {
            await (await ready.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"web view: the page made ready at start failed: {e.Message}");
        }
    }
}
