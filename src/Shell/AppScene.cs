using System.Reflection;
using AgentRoom;
using App.Utils;
using Assets;
using Assets.Scripts.ASR;
using Assets.Scripts.RTC;
using Assets.Scripts.TTS;
using Assets.Test;
using Engine.Hosting;
using Engine.Networking;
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
/// library names, the services registered after the scene has loaded, then the UI canvas, the
/// canvas of the voice channel's video views, and the object that carries <see cref="Main"/>,
/// which starts the app at the first frame.
/// </summary>
internal static class AppScene
{
    /// <summary>
    /// The web view plug-in's host over the app's settings, with its browser already starting: the
    /// program makes it before the window opens, so that the browser comes up while the window,
    /// the loading screen, the network check and the install run. It is disposed when the run ends.
    /// </summary>
    public static WebViewPluginHost StartWebViews(AppOptions options, BrowserLaunch? ahead = null)
    {
        var webViews = WebViewsOf(options);
        webViews.StartBrowser(ahead);
        return webViews;
    }

    /// <summary>
    /// Launches the page's browser as the settings ask, before the engine starts, with the parts
    /// of its launch begun while the settings were read (<paramref name="headStart"/>, which it
    /// takes): the browser is the longest step of start-up, so it comes up while the window, the
    /// loading screen, the network check and the install run. <see cref="StartWebViews"/> takes it over.
    /// </summary>
    public static BrowserLaunch LaunchBrowserAhead(EngineSettings settings, AppOptions options, BrowserHeadStart headStart)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        return WebViewPluginHost.LaunchAhead(options.VirtualHost, BrowserOf(options.BrowserPath, settings.PersistentDataPath), headStart);
    }

    /// <summary>
    /// Sends the network check's own probe (a HEAD of its address) from the program while the
    /// window opens, its answer unread: the check at the app's first frames then finds the
    /// connection open and the HTTP stack ready, where a process just started spends some tens of
    /// milliseconds on its first request. The probe is let go after 10 s at the latest.
    /// </summary>
    public static void WarmNetworkProbe(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var probe = new HttpRequest(options.NetworkProbeUrl, "HEAD");
        probe.Send();
        _ = Task.Run(async () =>
        {
            using (probe)
            {
                for (var waited = 0; waited < 10_000 && !probe.IsDone; waited += 50)
                {
                    await Task.Delay(50).ConfigureAwait(false);
                }
            }
        });
    }

    /// <summary>The web view plug-in's host over the app's settings, its browser not started yet.</summary>
    public static WebViewPluginHost WebViewsOf(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new WebViewPluginHost(new WebViewPluginSettings
        {
            VirtualHost = options.VirtualHost,
            WebRoot = Path.Combine(AppFolders.PersistentDataPath, Main.WebServerFolder),
            Browser = BrowserOf(options.BrowserPath, AppFolders.PersistentDataPath),
            AlsoTrusted = LocalPageOrigin,
            FileChooserFiles = options.FileChooserFiles,
        });
    }

    private static ChromiumOptions BrowserOf(string? browserPath, string persistentDataPath) =>
        new() { ExecutablePath = browserPath, DataFolder = persistentDataPath };

    /// <summary>Loads the scene over the web view host of <see cref="StartWebViews"/>.</summary>
    public static void Load(AppOptions options, WebViewPluginHost webViews)
    {
        Wire(options, webViews);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        VideoCanvasLayout.Create();
        new SceneObject("Main").AddComponent<Main>().uiCanvas = canvas;
    }

    /// <summary>
    /// Loads a developer test screen in place of the app: the same platform and services, but no
    /// <see cref="Main"/>, so nothing of the app's start-up runs, and the browser is never started.
    /// </summary>
    public static void LoadTestScreen(AppOptions options, WebViewPluginHost webViews, string screen)
    {
        ArgumentNullException.ThrowIfNull(options);
        Wire(options, webViews);
        TestScreens.Load(screen, options.TestScreens);
    }

    /// <summary>
    /// The stored preference that tells the page where the local services are: the built-in page's
    /// samples fetch their sounds, pictures and packages there (NativeStorageGet reads it).
    /// </summary>
    public const string LocalServicesKey = "LOCAL_SERVICES_ADDRESS";

    /// <summary>
    /// Everything before the scene's objects: the platform's stand-ins, the settings the app's code
    /// reads (the uploads' among them), and the services that register themselves once the scene
    /// has loaded.
    /// </summary>
    public static void Wire(AppOptions options, WebViewPluginHost webViews)
    {
        ArgumentNullException.ThrowIfNull(options);
        NativePluginLibrary.Register();
        NativePluginLibrary.ServerPort = options.LocalServerPort;
        AndroidClasses.Register(options.Push, options.OneClickLogin, options.Oaid, options.NativeAudio, options.WeChat, options.Camera, options.Gallery, options.Share);
        WebViewPluginClasses.Register(webViews);
        Main.VirtualPageHost = options.VirtualHost;
        NetworkCheckImpl.ProbeUrl = options.NetworkProbeUrl;
        UploadWiring.Apply(options.Upload);
        TtsEndpoint.ServiceUrl = options.TtsServiceUrl;
        AsrEndpoint.ServiceUrl = options.AsrServiceUrl;
        RoomServer.Address = options.AgentRoomServiceUrl;
        VoiceChannel.RtcEngine.ServerAddress = new Uri(options.VoiceRoomUrl);
        WeChatConfig.AppId = options.WeChat.AppId ?? WeChatConfig.DefaultAppId;
        WeChatConfig.UniversalLink = options.WeChat.UniversalLink ?? WeChatConfig.DefaultUniversalLink;
        Preferences.SetString(LocalServicesKey, options.LocalServicesAddress);

        AfterSceneLoadAttribute.RunAll(AppAssemblies());
    }

    // The local server's origin gets the bridge only while the server really serves there and the
    // app has made it the page's origin (the desktop branches). On the phones the page is the virtual
    // origin and nothing is trusted besides it; a port the server did not get is never trusted.
    private static string? LocalPageOrigin() =>
        NativePluginLibrary.ServerAddress is { } address
        && string.Equals(address.TrimEnd('/'), Main.AppOrigin?.TrimEnd('/'), StringComparison.OrdinalIgnoreCase)
            ? address
            : null;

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
