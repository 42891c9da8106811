using System.Reflection;
using App.Utils;
using Assets;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using Platform.Android;
using Platform.NativePlugin;
using Platform.WebView.Chromium;
using Platform.WebView.Plugin;

namespace Shell;

/// <summary>
/// The app's one scene on the desktop: the platform's stand-ins registered by their Java and
/// library names, the services registered after the scene has loaded, then the UI canvas and the
/// object that carries <see cref="Main"/>, which starts the app at the first frame.
/// </summary>
internal static class AppScene
{
    /// <summary>Loads the scene; the returned web view host is disposed when the run ends.</summary>
    public static WebViewPluginHost Load(AppOptions options)
    {
        NativePluginLibrary.Register();
        NativePluginLibrary.ServerPort = options.LocalServerPort;
        AndroidClasses.Register(options.Push, options.OneClickLogin);
        var webViews = new WebViewPluginHost(new WebViewPluginSettings
        {
            VirtualHost = options.VirtualHost,
            WebRoot = Path.Combine(AppFolders.PersistentDataPath, Main.WebServerFolder),
            Browser = new ChromiumOptions { ExecutablePath = options.BrowserPath },
            ExtraTrustedOrigins = [options.LocalServerOrigin],
        });
        WebViewPluginClasses.Register(webViews);
        Main.VirtualPageHost = options.VirtualHost;
        NetworkCheckImpl.ProbeUrl = options.NetworkProbeUrl;

        AfterSceneLoadAttribute.RunAll(AppAssemblies());

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        new SceneObject("Main").AddComponent<Main>().uiCanvas = canvas;
        return webViews;
    }

    // The app and the packages it is built from: their services register themselves.
    private static IEnumerable<Assembly> AppAssemblies()
    {
        var app = typeof(Main).Assembly;
        return app.GetReferencedAssemblies()
            .Where(name => name.Name is { } n && !n.StartsWith("System", StringComparison.Ordinal) && !n.StartsWith("Microsoft", StringComparison.Ordinal))
            .Select(Assembly.Load)
            .Prepend(app);
    }
}
