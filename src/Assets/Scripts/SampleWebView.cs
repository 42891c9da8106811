/*
 * Brings a web page up inside a scene component and links it to the app through public fields.
 * Start launches a coroutine that composes the user agent, initialises the view, waits until it is
 * ready, then loads a web address directly or hands a packaged page to LoadAssetPage. The view's
 * callbacks read onMessage, onError and onFirstComplete when they fire, so a handler assigned
 * later still gets later events. Update polls the back key and acts on the same webViewObject the
 * coroutine stored. The display and user-agent helpers call Java classes, so ComposeUserAgent uses
 * them on Android alone.
 */
using System.Collections;
using Engine.Device;
using Engine.Input;
using Engine.Java;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using NativePopup;
using WebView;

namespace Assets.Scripts;

/// <summary>
/// Opens the page: creates the web view, gives it the user agent and its callbacks, loads the URL,
/// and handles the back key (the page's own history first, else a quit confirmation).
/// </summary>
public partial class SampleWebView : Component
{
    public const string WebViewObjectName = "WebViewObject";
    public const string UserAgentToolClass = "webview.plugin.UserAgentTool";
    /// <summary>
    /// The guard makes the script a no-op on a page that defines no onNativeBack.
    /// </summary>
    public const string OnNativeBackJs = "if(window.onNativeBack) { window.onNativeBack(); }";

    /// <summary>The page to load; set by <c>Main</c> right after adding the host.</summary>
    public string Url = string.Empty;

    public WebViewObject? webViewObject;

    public Action<WebViewObject, string>? onMessage;

    public Action<WebViewObject, string>? onError;

    /// <summary>The store review state (iOS only).</summary>
    public bool isInReview;

    /// <summary>Called once, at the first completed page load.</summary>
    public Action<WebViewObject>? onFirstComplete;

    protected override void Start() => StartCoroutine(StartRoutine());

    protected override void Update()
    {
        if (BackKey.ReleasedThisFrame)
        {
            OnBackKey();
        }
    }

    /// <summary>The platform web view's own user agent.</summary>
    public static string GetUserAgent()
    {
        using var tool = new JavaClass(UserAgentToolClass);
        var agent = tool.CallStatic<string>("getUserAgent", AndroidUtils.Context);
        EngineLog.Log("Android UserAgent: " + agent);
        return agent;
    }

    /// <summary>
    /// Mixes two sources: the diagonal comes from the Android display metrics, the proportions from
    /// the engine's screen. For example, 1080 x 2400 at 400 dpi is 2.7 by 6.0 inches, a diagonal of
    /// about 6.58; that is over 6.5, but the ratio 2.22 is at least 2.0, so the result is Phone.
    /// </summary>
    public static ENUMHERE GetDeviceType() => DeviceTypeOf(DeviceDiagonalSizeInInches(), ScreenInfo.Width, ScreenInfo.Height);

    public static float DeviceDiagonalSizeInInches()
    {
        var (width, height, xdpi, ydpi) = ReadDisplayMetrics();
        return DiagonalInches(width, height, xdpi, ydpi);
    }

    /// <summary>
    /// Like the three getters below, this queries the Java display afresh on each call; code that
    /// needs several values together should take them from one ReadDisplayMetrics result.
    /// </summary>
    public static float GetXDPI() => ReadDisplayMetrics().Xdpi;

    public static float GetYDPI() => ReadDisplayMetrics().Ydpi;

    public static int GetWidthPixels() => ReadDisplayMetrics().Width;

    public static int GetHeightPixels() => ReadDisplayMetrics().Height;

    /// <summary>The user agent of the running platform (empty where the app has none).</summary>
    public string ComposeUserAgent(NetworkReachability reachability)
    {
        var platform = AppInfo.Platform;
        if (platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor))
        {
            return string.Empty;
        }

        // May be null here: the environment and build number then become null and are written as
        // empty text.
        var config = GlobalSettings.config;
        // The display facts come from the Android display; elsewhere from the engine's screen.
        var (width, height, xdpi, ydpi) = platform == RuntimePlatform.Android
            ? ReadDisplayMetrics()
            : (ScreenInfo.Width, ScreenInfo.Height, ScreenInfo.Dpi, ScreenInfo.Dpi);
        var facts = new UserAgentFacts
        {
            WidthPixels = width,
            HeightPixels = height,
            Xdpi = xdpi,
            Ydpi = ydpi,
            SystemWidth = ScreenInfo.Width,
            SystemHeight = ScreenInfo.Height,
            ScreenAspectRatio = AspectRatio(ScreenInfo.Width, ScreenInfo.Height),
            Model = DeviceInfo.Model,
            Name = DeviceInfo.Name,
            OperatingSystem = DeviceInfo.OperatingSystem,
            ProcessorType = DeviceInfo.ProcessorType,
            BatteryLevel = DeviceInfo.BatteryLevel,
            DevType = config?.devType,
            Channel = platform == RuntimePlatform.Android ? AndroidUtils.CHANNEL_ID : null,
            BuildNum = config?.buildNum.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Reachability = reachability,
        };
        // The default arm serves the two macOS platforms, since the check at the top has already
        // returned for everything else. A platform added to that check needs its own arm, or it
        // gets the macOS fields.
        return platform switch
        {
            RuntimePlatform.Android => GetUserAgent() + " " + AndroidUserAgentFields(facts, appUASign),
            RuntimePlatform.IPhonePlayer => GlobalSettings.deviceUA + " " + IosUserAgentFields(facts, appUASign, isInReview),
            _ => GlobalSettings.deviceUA + " " + MacUserAgentFields(facts, appUASign),
        };
    }

    /// <summary>
    /// Android's getMetrics fills the object passed to it instead of returning one, so an empty
    /// DisplayMetrics is made first. The four values are copied into the tuple before the using
    /// declarations dispose the Java objects.
    /// </summary>
    private static (int Width, int Height, float Xdpi, float Ydpi) ReadDisplayMetrics()
    {
        using var metrics = new JavaObject("android.util.DisplayMetrics");
        using var windowManager = AndroidUtils.Context.Call<JavaObject>("getSystemService", "window");
        using var display = windowManager.Call<JavaObject>("getDefaultDisplay");
        display.Call("getMetrics", metrics);
        return (metrics.Get<int>("widthPixels"), metrics.Get<int>("heightPixels"), metrics.Get<float>("xdpi"), metrics.Get<float>("ydpi"));
    }

    private IEnumerator StartRoutine()
    {
        var holder = SceneGraph.Find(WebViewObjectName) ?? new SceneObject(WebViewObjectName);
        var view = holder.AddComponent<WebViewObject>();
        // Stored before Init, so the field is set even when initialisation fails; a non-null value
        // does not mean the view is ready.
        webViewObject = view;
        try
        {
            var ua = ComposeUserAgent(AppInfo.InternetReachability);
            // A missing config or devType throws here, inside the try, and so ends in the catch
            // below with no page loaded.
            var env = GlobalSettings.config!.devType!.ToLowerInvariant();
            view.Init(
                text =>
                {
                    // Page texts may carry credentials or stored values: logged redacted.
                    EngineLog.Log($"CallFromJS[{BridgeLogText.Describe(text)}]");
                    onMessage?.Invoke(view, text);
                },
                text =>
                {
                    EngineLog.Log($"CallOnError[{text}]");
                    onError?.Invoke(view, text);
                },
                text => EngineLog.Log($"CallOnHttpError[{text}]"),
                text =>
                {
                    // Cleared before the call, so neither a later page load nor one triggered by
                    // the handler itself can run it a second time.
                    var first = onFirstComplete;
                    onFirstComplete = null;
                    first?.Invoke(view);
                    EngineLog.Log($"CallOnLoaded[{text}]");
                    // Runs after every completed load, not just the first: the page sends its
                    // effective user agent back over the bridge.
                    view.EvaluateJS("AppBridge.call('ua=' + navigator.userAgent)");
                },
                text => EngineLog.Log($"CallOnStarted[{text}]"),
                text => EngineLog.Log($"CallOnHooked[{text}]"),
                text => EngineLog.Log($"CallOnCookies[{text}]"),
                transparent: false,
                zoom: false,
                ua: ua,
                radius: 0,
                androidForceDarkMode: 0,
                enableWKWebView: true,
                wkContentMode: 0,
                wkAllowsLinkPreview: true,
                wkAllowsBackForwardNavigationGestures: false,
                separated: false,
                env: env);
        }
        catch (Exception e)
        {
            // The view stays uninitialised and no page is shown.
            EngineLog.Error("WebView启动失败: " + e.Message);
            EngineLog.Exception(e);
            yield break;
        }

        // Polls once per frame. The loop stands outside the try because C# allows no yield return
        // in a try block that has a catch.
        while (!view.IsInitialized())
        {
            yield return null;
        }

        view.SetMicrophoneAccess(true);
        view.SetMargins(0, 0, 0, 0, false);
        view.SetTextZoom(100);
        view.SetVisibility(true);
        // The prefix "http" also covers "https". The match is case-sensitive, and any other text
        // is taken as a file name under the assets folder.
        if (Url.StartsWith("http", StringComparison.Ordinal) || Url.StartsWith("hybrid", StringComparison.Ordinal))
        {
            view.LoadURL(Url.Replace(" ", "%20", StringComparison.Ordinal));
            yield break;
        }

        LoadAssetPage(view);
    }

    // A page file of the read-only assets: it and its two companions are copied to the cache
    // folder and the copy is loaded.
    private void LoadAssetPage(WebViewObject view)
    {
        try
        {
            // The page comes last so that its companions are already in the cache when it loads. A
            // failed copy of either one leaves the loop, and the page is then not loaded.
            foreach (var extension in new[] { ".jpg", ".js", ".html" })
            {
                // For "help/index.html" the three names are help/index.jpg, help/index.js and
                // help/index.html.
                var name = Url.Replace(".html", extension, StringComparison.Ordinal);
                var target = Path.Combine(AppFolders.TemporaryCachePath, name);
                // The name may contain subfolders, which File.Copy does not create.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(AppFolders.AssetsPath, name), target, overwrite: true);
                if (extension == ".html")
                {
                    view.LoadURL("file://" + target.Replace(" ", "%20", StringComparison.Ordinal));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("读取页面资源失败: " + e.Message);
        }
    }

    private void OnBackKey()
    {
        // With history to go back to, the step is left to the page's own script; the view is not
        // moved back from here.
        if (webViewObject is { IsDestroyed: false } view && view.CanGoBack())
        {
            view.EvaluateJS(OnNativeBackJs);
            return;
        }

        if (AppInfo.Platform != RuntimePlatform.Android)
        {
            return;
        }

        // Without a registered popup the key does nothing, and any answer but Positive keeps the
        // app open.
        DependencyResolver.Resolve<INativePopup>()?.ShowConfirm("提示", "亲，确认要离开这个 APP 了吗？", "确认", "再用用", result =>
        {
            if (result == ComfirmResult.Positive)
            {
                AppInfo.Quit();
            }
        });
    }
}
