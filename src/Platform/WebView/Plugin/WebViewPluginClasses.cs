using Engine.Java;

namespace Platform.WebView.Plugin;

/// <summary>Registers the web view plug-in's Java classes in the Java-class bridge.</summary>
public static class WebViewPluginClasses
{
    public static void Register(WebViewPluginHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        JavaRuntime.Register(new CWebViewPluginClass(host));
        JavaRuntime.Register(new PrecacheManagerClass(host));
        JavaRuntime.Register(new UserAgentToolClass(host));
    }
}
