using Engine.Java;

namespace Platform.WebView.Plugin;

/// <summary>
/// <c>webview.plugin.PrecacheManager</c>: the app's notices about cached resources. A URL reported
/// cached is served to every page from its local file from then on.
/// </summary>
internal sealed class PrecacheManager(WebViewPluginHost host) : JavaInstance(PrecacheManagerClass.Name)
{
    public void precacheResource(string url, JavaInstance? options) => host.Precache.Begin(url);

    public void onCacheSuccess(string url, string localPath) => host.Precache.Succeed(url, localPath);

    public void onCacheFailed(string url, string error) => host.Precache.Fail(url);
}

/// <summary>The static side of <c>webview.plugin.PrecacheManager</c>: its one instance.</summary>
internal sealed class PrecacheManagerClass : JavaClassImplementation
{
    public const string Name = "webview.plugin.PrecacheManager";

    private readonly PrecacheManager _instance;

    public PrecacheManagerClass(WebViewPluginHost host)
        : base(Name)
    {
        _instance = new PrecacheManager(host);
    }

    public PrecacheManager getInstance() => _instance;
}
