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
        _browser = new Lazy<Task<ChromiumBrowser>>(() => Task.Run(() => ChromiumBrowser.LaunchAsync(settings.Browser)));
    }

    public WebViewPluginSettings Settings { get; }

    internal VirtualOrigin Origin { get; }

    internal PrecacheMap Precache { get; } = new();

    /// <summary>The web views created and not yet destroyed, oldest first.</summary>
    internal IReadOnlyList<CWebViewPlugin> Views
    {
        get
        {
            lock (_views)
            {
                return _views.ToArray();
            }
        }
    }

    internal Task<ChromiumBrowser> BrowserAsync() => _browser.Value;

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

        if (_browser.IsValueCreated && _browser.Value.IsCompletedSuccessfully)
        {
            await _browser.Value.Result.DisposeAsync().ConfigureAwait(false);
        }
    }
}
