using Engine.Java;

namespace Platform.WebView.Plugin;

/// <summary>The static side of <c>webview.plugin.CWebViewPlugin</c>: availability, the cache-access callback and new web views.</summary>
internal sealed class CWebViewPluginClass(WebViewPluginHost host) : JavaClassImplementation(Name)
{
    public const string Name = "webview.plugin.CWebViewPlugin";

    /// <summary>Kept for the app, which sets it before creating a view; the page is always on top here.</summary>
    public bool forceBringToFront { get; set; }

    /// <summary>Whether a browser for the web views is installed.</summary>
    public bool IsWebViewAvailable()
    {
        try
        {
            host.Settings.Browser.ResolveExecutable();
            return true;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The app's callback for each cached resource a page is served; it is called on a worker thread.</summary>
    public void initCacheAccessCallback(JavaProxy? callback) => host.SetCacheAccessCallback(callback);

    protected override JavaInstance Construct(object?[] args) =>
        args.Length == 0 ? new CWebViewPlugin(host) : base.Construct(args);
}
