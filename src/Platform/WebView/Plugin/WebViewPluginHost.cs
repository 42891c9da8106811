using System.Diagnostics;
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
    private readonly Lazy<Task<ChromiumBrowser>> _browser;
    private readonly List<CWebViewPlugin> _views = new();
    private JavaProxy? _cacheAccess;

    public WebViewPluginHost(WebViewPluginSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Origin = new VirtualOrigin(settings.VirtualHost, settings.WebRoot);
        var browser = settings.Browser with { SecureOrigins = [.. settings.Browser.SecureOrigins, Origin.Origin] };
        _browser = new Lazy<Task<ChromiumBrowser>>(() => Task.Run(() => LaunchAsync(browser)));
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
    /// Starts the browser now instead of at the first web view, with a page ready for that view:
    /// the program calls it before the window opens, so the browser comes up beside the app's
    /// start-up screens, network check and install instead of after them.
    /// </summary>
    public void StartBrowser() => _ = _browser.Value;

    internal Task<ChromiumBrowser> BrowserAsync() => _browser.Value;

    private static async Task<ChromiumBrowser> LaunchAsync(ChromiumOptions options)
    {
        var watch = Stopwatch.StartNew();
        var browser = await ChromiumBrowser.LaunchAsync(options).ConfigureAwait(false);
        EngineLog.Log($"web view: browser started in {watch.ElapsedMilliseconds} ms");
        browser.PreparePage();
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
        foreach (var view in Views)
        {
            await view.CloseAsync().ConfigureAwait(false);
        }

        if (!_browser.IsValueCreated)
        {
            return;
        }

        // A browser still starting is waited for and closed too: left alone it would outlive the app.
        ChromiumBrowser browser;
        try
        {
            browser = await _browser.Value.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            EngineLog.Warning($"web view: the browser did not start: {e.Message}");
            return;
        }

        await browser.DisposeAsync().ConfigureAwait(false);
    }
}
