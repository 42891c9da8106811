using Engine.Java;
using Engine.Logging;
using Platform.WebView.Chromium;

namespace Platform.WebView.Plugin;

/// <summary>
/// What the plug-in's Java classes share: the one browser (started on first use), the app's origin,
/// the precache map with its access callback, and the live web views (which the window draws).
/// </summary>
public sealed class WebViewPluginHost : IAsyncDisposable
{
    private readonly Lock _browserLock = new();
    private Task<ChromiumBrowser>? _browser;
    private bool _disposed;
    private readonly List<CWebViewPlugin> _views = new();
    private JavaProxy? _cacheAccess;

    public WebViewPluginHost(WebViewPluginSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Origin = new VirtualOrigin(settings.VirtualHost, settings.WebRoot);
    }

    public WebViewPluginSettings Settings { get; }

    public VirtualOrigin Origin { get; }

    public PrecacheMap Precache { get; } = new();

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
                EngineLog.Warning("web view: the browser has gone; starting another");
                _ = CloseQuietlyAsync(running.Result);
                _browser = null;
            }

            return _browser ??= Task.Run(() => ChromiumBrowser.LaunchAsync(Settings.Browser));
        }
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
        Task<ChromiumBrowser>? browser;
        lock (_browserLock)
        {
            _disposed = true;
            browser = _browser;
        }

        foreach (var view in Views)
        {
            await view.CloseAsync().ConfigureAwait(false);
        }

        if (browser is { IsCompletedSuccessfully: true })
        {
            await browser.Result.DisposeAsync().ConfigureAwait(false);
        }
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
}
