using System.Globalization;
using App.Utils;
using Assets.Scripts;
using Assets.Scripts.MessageHandler.Hybrid;
using Assets.Scripts.Update;
using Engine;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using NativePlugin;
using Umeng;
using VornLib;
using WebView;

namespace Assets;

/// <summary>
/// The app: runs the start-up sequence when the scene starts, then drives the frame loop, tells
/// the page about pauses and resumes, restores a crashed web view, and hands deep links and push
/// messages to the page.
/// </summary>
public partial class Main : Component
{
    /// <summary>The folder of the persistent data folder that holds the installed web package.</summary>
    public const string WebServerFolder = "webserver";

    /// <summary>The Android launch-splash helper class.</summary>
    public const string SplashHelperClass = "com.quorin.splash.SplashHelper";

    /// <summary>How long the resume probe waits for the local web server.</summary>
    public const int ResumeProbeSeconds = 1;

    /// <summary>The UI canvas of the consent, loading and network-check screens.</summary>
    public SceneObject? uiCanvas;

    /// <summary>Start-up has passed the web view start; returns from the background are handled.</summary>
    public bool systemReady;

    public SampleWebView? sampleWebView;

    /// <summary>The home origin chosen at start-up.</summary>
    public string domainURL = string.Empty;

    public bool isAlreadyHasToken;

    /// <summary>The web view crashed since the last return from the background.</summary>
    public bool webviewIsCrash;

    /// <summary>The local web server is used (platforms other than Android and iOS).</summary>
    public static bool iSStartServer;

    static Main() => ResetHooks.Register(() =>
    {
        iSStartServer = false;
        VirtualPageHost = "appassets";
        AppOrigin = null;
    });

    private bool _deepLinkSubscribed;

    /// <summary>
    /// The host name of the page origin on the phones: a single label that is never resolved on
    /// the network; the web view serves it from the installed package.
    /// </summary>
    public static string VirtualPageHost { get; set; } = "appassets";

    /// <summary>The origin the page loads from on Android ("http") and iOS ("hybrid").</summary>
    public static string PageOrigin => (AppInfo.Platform == RuntimePlatform.IPhonePlayer ? "hybrid://" : "http://") + VirtualPageHost + "/";

    /// <summary>The origin of the app's own pages while it runs, for the checks of page requests.</summary>
    public static string? AppOrigin { get; internal set; }

    /// <summary>The running start-up sequence (a test awaits it).</summary>
    public Task? StartUp { get; private set; }

    private SceneObject Canvas => uiCanvas ?? throw new InvalidOperationException("Main has no UI canvas for its start-up screens.");

    private static bool IsPhone => AppInfo.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    private WebViewObject? WebView => sampleWebView != null && !sampleWebView.IsDestroyed ? sampleWebView.webViewObject : null;

    protected override void Start() => StartUp = RunStartUp();

    protected override void Update() => PlayerMainLoop.Update();

    protected override void OnPause(bool paused) => OnPauseChanged(paused);

    protected override void OnDestroy()
    {
        if (_deepLinkSubscribed)
        {
            AppInfo.DeepLinkActivated -= DeepLinkActivated;
        }
    }

    private async Task RunStartUp()
    {
        try
        {
            EngineLog.Error(string.Format(
                CultureInfo.InvariantCulture,
                "[Main Start] Screen.width: {0}, Screen.height: {1}, Screen.orientation: {2}",
                ScreenInfo.Width,
                ScreenInfo.Height,
                ScreenInfo.Width > ScreenInfo.Height ? "LandscapeLeft" : "Portrait"));
            AppInfo.TargetFrameRate = 30;
            AppInfo.SleepTimeout = AppInfo.NeverSleep;

            var privacy = DependencyResolver.Resolve<IAgreePrivacy>();
            if (privacy != null)
            {
                var agreed = await privacy.Agree(Canvas);
                privacy.Dispose();
                if (!agreed && !AppInfo.IsEditor)
                {
                    EngineLog.Warning("用户未同意隐私协议，退出应用");
                    AppInfo.Quit();
                    return;
                }
            }

            CheckCrashReportUserID();
            NativeSetRestoreURLHandler.ClearRestoreData();
            PatchUtils.WatchiOSAudioSession();
            await AppStart();
            systemReady = true;
            CrashReportTool.AddBuildIdTag(GlobalSettings.config!.buildNum.ToString(CultureInfo.InvariantCulture));
            DependencyResolver.Resolve<IOneKeyLoginService>()?.Warmup();
        }
        catch (Exception e)
        {
            // The app stays on the loading screen; nothing else is started.
            EngineLog.Error("启动失败: " + e.Message);
            EngineLog.Exception(e);
        }
    }

    public async Task AppStart()
    {
        HideAndroidSplash();
        var loading = DependencyResolver.Resolve<ILoading>()!;
        loading.Init(Canvas);
        loading.Show();
        var check = DependencyResolver.Resolve<INetworkCheck>()!;
        await check.Check(Canvas, loading);
        loading.Show();
        check.Dispose();
        await AppRealStart();
        _ = loading.Hide();
    }

    public async Task AppRealStart()
    {
        await new UpdateTools().Launch();
        await StartServerAndWebView();
        CrashReports.CaptureMessage("AppStart", CrashReportLevel.Info);
        CheckAudioFiles();
    }

    /// <summary>Opens the home origin in a new web view host.</summary>
    public async Task StartServerAndWebView()
    {
        string origin;
        if (IsPhone)
        {
            origin = PageOrigin;
        }
        else
        {
            iSStartServer = true;
            origin = await StartServer();
        }

        EngineLog.Log("domain: " + origin);
        var inReview = AppInfo.Platform == RuntimePlatform.IPhonePlayer && await IsInReview();
        SetDomain(origin);
        AddWebViewHost(origin, inReview);
        if (!_deepLinkSubscribed)
        {
            _deepLinkSubscribed = true;
            AppInfo.DeepLinkActivated += DeepLinkActivated;
        }
    }

    /// <summary>Opens <paramref name="targetUrl"/> in a new web view host (the crash restore).</summary>
    public async Task StartServerAndWebViewWithURL(string targetUrl)
    {
        if (!IsPhone && !iSStartServer)
        {
            iSStartServer = true;
            SetDomain(await StartServer());
        }

        var inReview = AppInfo.Platform == RuntimePlatform.IPhonePlayer && await IsInReview();
        AddWebViewHost(targetUrl, inReview);
    }

    /// <summary>Starts the local web server over the installed package; yields its address.</summary>
    public Task<string> StartServer()
    {
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var root = Path.Combine(AppFolders.PersistentDataPath, WebServerFolder) + "/";
        PlatformPlugin.WebServer.StartServer(root, Owner, domain => address.TrySetResult(domain));
        return address.Task;
    }

    public async Task RestartServer()
    {
        PlatformPlugin.WebServer.StopServer();
        var address = await StartServer();
        EngineLog.Log("重新载入 domain: " + address + "/");
        SetDomain(address);
        WebView?.LoadURL(address + "/");
    }

    public static void CheckCrashReportUserID()
    {
        var userId = Preferences.GetString(CrashReportTool.AccessUserIdKey);
        if (!string.IsNullOrEmpty(userId))
        {
            CrashReportTool.SetUserIDTag(userId);
        }
    }

    public static void HideAndroidSplash()
    {
        using var splash = new Engine.Java.JavaClass(SplashHelperClass);
        using var helper = splash.CallStatic<Engine.Java.JavaObject>("getInstance");
        helper.Call("onHideSplash");
    }

    private void SetDomain(string origin)
    {
        domainURL = origin;
        AppOrigin = origin;
    }

    private void AddWebViewHost(string url, bool inReview)
    {
        var host = Owner.AddComponent<SampleWebView>();
        host.Url = url ?? string.Empty;
        host.isInReview = inReview;
        host.onMessage = WebViewMessage;
        host.onError = OnWebViewError;
        host.onFirstComplete = OnWebViewComplete;
        sampleWebView = host;
    }

    /// <summary>Evaluates a script in the current page, when there is one.</summary>
    private void Evaluate(string js) => WebView?.EvaluateJS(js);
}
