/*
 * Drives a native web view through a Java object: commands go out as named calls on webView, and
 * events come back as text messages that Update pulls from a queue. Init stores the caller's
 * callbacks and creates the view, so it has to come first; with no view the forwarding calls do
 * nothing or return false, zero or null. PollMessages splits each message into a name and a
 * payload and runs the matching handler, which invokes a callback, changes the margins or starts a
 * permission request. Margins are kept both as requested and as last sent, so a keyboard change
 * can recompute them without the caller. OnDestroy clears webView, which ends the traffic in both
 * directions.
 */
using System.Collections;
using System.Globalization;
using Engine.Device;
using Engine.Java;
using Engine.Permissions;
using Engine.Scene;
using Engine.Time;

namespace WebView;

/// <summary>
/// The app's handle on the full-screen platform web view: creates it through the web view plug-in's
/// Java class, forwards every operation to it, drains its message queue once per frame (for at most
/// <see cref="DrainBudgetSeconds"/>) into the callbacks, keeps the page clear of the soft keyboard
/// and offers page capture and a loading overlay.
/// Main thread only.
/// </summary>
public partial class WebViewObject : Component
{
    /// <summary>The plug-in's Java class.</summary>
    public const string PluginClassName = "webview.plugin.CWebViewPlugin";

    /// <summary>
    /// Starting value of the computed margins, chosen outside any ordinary margin so that the first
    /// SetMargins differs from it and reaches the view, even when all four margins are 0.
    /// </summary>
    private const float NotSent = -9999f;

    /// <summary>The real time one frame's drain of the message queue may take before it waits for the next frame.</summary>
    public const double DrainBudgetSeconds = 0.005;

    /// <summary>
    /// Init sets these callbacks, and the CallOn methods and CallFromJS invoke them while the queue
    /// is drained. A null one means its messages are still taken from the queue and then dropped.
    /// </summary>
    private Action<string>? onJS;
    private Action<string>? onError;
    private Action<string>? onHttpError;
    private Action<string>? onStarted;
    private Action<string>? onLoaded;
    private Action<string>? onHooked;
    private Action<string>? onCookies;
    private bool paused;
    /// <summary>
    /// The last visibility sent to a view; SetVisibility leaves it unchanged when there is none.
    /// </summary>
    private bool visibility;
    private bool alertDialogEnabled = true;
    private bool scrollBounceEnabled = true;
    /// <summary>
    /// The margins as the caller asked for them, before the keyboard is counted in.
    /// SetKeyboardVisible feeds them back to SetMargins, so the requested bottom margin returns
    /// once the keyboard closes.
    /// </summary>
    private int mMarginLeft;
    private int mMarginTop;
    private int mMarginRight;
    private int mMarginBottom;
    private bool mMarginRelative;
    /// <summary>
    /// The margins as last sent, after scaling and keyboard adjustment; SetMargins compares against
    /// them to skip a call that would change nothing.
    /// </summary>
    private float mMarginLeftComputed = NotSent;
    private float mMarginTopComputed = NotSent;
    private float mMarginRightComputed = NotSent;
    private float mMarginBottomComputed = NotSent;
    private bool mMarginRelativeComputed;
    private JavaObject? webView;
    private bool mVisibility;
    /// <summary>
    /// Changes only while bottom adjustment is enabled, because SetKeyboardVisible ignores reports
    /// otherwise. 0 means no keyboard.
    /// </summary>
    private int mKeyboardVisibleHeight;
    /// <summary>
    /// Starts at 0, so the first poll with a view counts as a height change too.
    /// </summary>
    private int mLastScreenHeight;

    /// <summary>The Android API level whose file-chooser permissions are asked for.</summary>
    public static int AndroidApiLevel { get; set; } = 34;

    public bool IsKeyboardVisible => mKeyboardVisibleHeight > 0;

    /// <summary>Whether the platform view exists (created and not yet destroyed).</summary>
    public bool HasPlatformView => webView != null;

    public static bool IsWebViewAvailable()
    {
        using var type = new JavaClass(PluginClassName);
        return type.CallStatic<bool>("IsWebViewAvailable");
    }

    /// <summary>
    /// False both before Init and after destruction, so a polling loop needs no separate check for
    /// the view.
    /// </summary>
    public bool IsInitialized() => webView != null && webView.Call<bool>("IsInitialized");

    /// <summary>
    /// Creates the platform view with its callbacks and user agent. The options for other platforms
    /// are accepted and not passed on. The view becomes usable later: poll <see cref="IsInitialized"/>.
    /// </summary>
    public void Init(
        Action<string>? cb = null,
        Action<string>? err = null,
        Action<string>? httpErr = null,
        Action<string>? ld = null,
        Action<string>? started = null,
        Action<string>? hooked = null,
        Action<string>? cookies = null,
        bool transparent = false,
        bool zoom = true,
        string ua = "",
        int radius = 0,
        int androidForceDarkMode = 0,
        bool enableWKWebView = true,
        int wkContentMode = 0,
        bool wkAllowsLinkPreview = true,
        bool wkAllowsBackForwardNavigationGestures = true,
        bool separated = false,
        string env = "")
    {
        onJS = cb;
        onError = err;
        onHttpError = httpErr;
        onLoaded = ld;
        onStarted = started;
        onHooked = hooked;
        onCookies = cookies;
        webView = new JavaObject(PluginClassName);
        using (var type = new JavaClass(PluginClassName))
        {
            type.SetStatic("forceBringToFront", true);
        }

        // The arguments are matched by position on the Java side, and their order differs from
        // this method's own parameters: androidForceDarkMode goes before ua and radius. Keep order
        // and types in step with the plug-in.
        webView.Call("Init", Owner.Name, transparent, zoom, androidForceDarkMode, ua, radius, env);
    }

    public void Pause() => webView?.Call("Pause");

    public void Resume() => webView?.Call("Resume");

    /// <summary>Margins from a centre and a size in screen pixels, the vertical axis pointing up.</summary>
    public void SetCenterPositionWithScale(System.Numerics.Vector2 center, System.Numerics.Vector2 scale)
    {
        float width = ScreenInfo.Width;
        float height = ScreenInfo.Height;
        // On a 1000 x 2000 screen, a size of 400 x 600 with centre (100, 200) gives left 300 + 100
        // = 400, right 1000 - 800 = 200, bottom 700 + 200 = 900 and top 2000 - 1500 = 500. The
        // centre is thus an offset from the middle of the screen, and (0, 0) centres the view.
        var left = (width - scale.X) / 2 + center.X;
        var right = width - (left + scale.X);
        var bottom = (height - scale.Y) / 2 + center.Y;
        var top = height - (bottom + scale.Y);
        SetMargins((int)left, (int)top, (int)right, (int)bottom, false);
    }

    public void SetMargins(int left, int top, int right, int bottom, bool relative = false)
    {
        // Without a view the margins are not even stored, so they have to be set after Init.
        if (webView == null)
        {
            return;
        }

        mMarginLeft = left;
        mMarginTop = top;
        mMarginRight = right;
        mMarginBottom = bottom;
        mMarginRelative = relative;

        float ml, mt, mr, mb;
        if (!relative)
        {
            ml = left;
            mt = top;
            mr = right;
            // With a requested bottom of 100 and a keyboard of 600 this yields 600; once the
            // keyboard reports 0 it yields 100 again.
            mb = AdjustBottomMargin(bottom);
        }
        else
        {
            // The platform view covers the whole display, which is the engine's screen here.
            var (platformWidth, platformHeight) = PlatformSize();
            // PlatformSize returns the same ScreenInfo values, so both factors are 1 and a
            // relative margin of 40 stays 40.
            var sx = platformWidth / (float)ScreenInfo.Width;
            var sy = platformHeight / (float)ScreenInfo.Height;
            ml = left * sx;
            mt = top * sy;
            mr = right * sx;
            mb = AdjustBottomMargin((int)(bottom * sy));
        }

        // The comparison uses the adjusted values, so a keyboard no taller than the requested
        // bottom margin causes no call. A changed relative flag counts as a difference even when
        // the numbers match.
        if (ml == mMarginLeftComputed && mt == mMarginTopComputed && mr == mMarginRightComputed && mb == mMarginBottomComputed
            && relative == mMarginRelativeComputed)
        {
            return;
        }

        mMarginLeftComputed = ml;
        mMarginTopComputed = mt;
        mMarginRightComputed = mr;
        mMarginBottomComputed = mb;
        mMarginRelativeComputed = relative;
        webView.Call("SetMargins", (int)ml, (int)mt, (int)mr, (int)mb);
    }

    public void SetVisibility(bool v)
    {
        // Only the step from visible to hidden takes the focus off the page's active element, and
        // it does so before the view is hidden. Hiding a view that is already hidden runs no
        // script.
        if (visibility && !v)
        {
            EvaluateJS("if (document && document.activeElement) document.activeElement.blur();");
        }

        if (webView == null)
        {
            return;
        }

        mVisibility = v;
        webView.Call("SetVisibility", v);
        visibility = v;
    }

    public bool GetVisibility() => visibility;

    public void SetScrollbarsVisibility(bool v) => webView?.Call("SetScrollbarsVisibility", v);

    public void SetInteractionEnabled(bool enabled) => webView?.Call("SetInteractionEnabled", enabled);

    public void SetAlertDialogEnabled(bool e)
    {
        webView?.Call("SetAlertDialogEnabled", e);
        // Recorded with or without a view, so the getter returns the last value asked for, whereas
        // SetVisibility records only what it sent.
        alertDialogEnabled = e;
    }

    public bool GetAlertDialogEnabled() => alertDialogEnabled;

    public void SetScrollBounceEnabled(bool e) => scrollBounceEnabled = e;

    public bool GetScrollBounceEnabled() => scrollBounceEnabled;

    public void SetCameraAccess(bool allowed) => webView?.Call("SetCameraAccess", allowed);

    public void SetMicrophoneAccess(bool allowed) => webView?.Call("SetMicrophoneAccess", allowed);

    /// <summary>
    /// False can also mean that there is no view and the patterns were not passed on.
    /// </summary>
    public bool SetURLPattern(string allowPattern, string denyPattern, string hookPattern) =>
        webView != null && webView.Call<bool>("SetURLPattern", allowPattern, denyPattern, hookPattern);

    public void LoadURL(string url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            webView?.Call("LoadURL", url);
        }
    }

    public void LoadHTML(string html, string baseUrl)
    {
        if (!string.IsNullOrEmpty(html))
        {
            // A null base URL is sent as an empty string, so the plug-in never receives null for
            // it.
            webView?.Call("LoadHTML", html, string.IsNullOrEmpty(baseUrl) ? string.Empty : baseUrl);
        }
    }

    public void EvaluateJS(string js) => webView?.Call("EvaluateJS", js);

    /// <summary>
    /// 0 also stands for a missing view, not only for a load that has just begun.
    /// </summary>
    public int Progress() => webView?.Get<int>("progress") ?? 0;

    public bool CanGoBack() => webView != null && webView.Get<bool>("canGoBack");

    public bool CanGoForward() => webView != null && webView.Get<bool>("canGoForward");

    public void GoBack() => webView?.Call("GoBack");

    public void GoForward() => webView?.Call("GoForward");

    public void Reload() => webView?.Call("Reload");

    public void CallOnError(string error) => onError?.Invoke(error);

    public void CallOnHttpError(string error) => onHttpError?.Invoke(error);

    public void CallOnStarted(string url) => onStarted?.Invoke(url);

    public void CallOnLoaded(string url) => onLoaded?.Invoke(url);

    public void CallFromJS(string message) => onJS?.Invoke(message);

    public void CallOnHooked(string message) => onHooked?.Invoke(message);

    public void CallOnCookies(string cookies) => onCookies?.Invoke(cookies);

    public void AddCustomHeader(string headerKey, string headerValue) => webView?.Call("AddCustomHeader", headerKey, headerValue);

    public string? GetCustomHeaderValue(string headerKey) => webView?.Call<string?>("GetCustomHeaderValue", headerKey);

    public void RemoveCustomHeader(string headerKey) => webView?.Call("RemoveCustomHeader", headerKey);

    public void ClearCustomHeader() => webView?.Call("ClearCustomHeader");

    public void ClearCookies() => webView?.Call("ClearCookies");

    public void SaveCookies() => webView?.Call("SaveCookies");

    /// <summary>
    /// Returns nothing itself; cookie text reaches the caller through the onCookies callback when a
    /// CallOnCookies message is drained.
    /// </summary>
    public void GetCookies(string url) => webView?.Call("GetCookies", url);

    public void SetBasicAuthInfo(string userName, string password) => webView?.Call("SetBasicAuthInfo", userName, password);

    public void ClearCache(bool includeDiskFiles) => webView?.Call("ClearCache", includeDiskFiles);

    public void SetTextZoom(int textZoom) => webView?.Call("SetTextZoom", textZoom);

    public void SetMixedContentMode(int mode) => webView?.Call("SetMixedContentMode", mode);

    public void ShowLoading() => ShowLoading("#FF0000");

    public void ShowLoading(string? color) => webView?.Call("ShowLoading", color ?? "#FF0000");

    public void HideLoading() => webView?.Call("HideLoading");

    /// <summary>
    /// The soft keyboard's height as the platform reports it: the margins are sent again when it
    /// changes, so the bottom one keeps the page clear of it.
    /// </summary>
    public void SetKeyboardVisible(string keyboardVisibleHeight)
    {
        // Leaves before parsing, so the stored height keeps its earlier value while adjustment is
        // disabled.
        if (BottomAdjustmentDisabled())
        {
            return;
        }

        // The text has to be a plain integer such as "600"; anything else makes int.Parse throw,
        // and the exception leaves the drain loop for that frame.
        var height = int.Parse(keyboardVisibleHeight, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (height != mKeyboardVisibleHeight)
        {
            mKeyboardVisibleHeight = height;
            // Resends the requested margins, not the computed ones; using the computed ones would
            // make the keyboard's height permanent.
            SetMargins(mMarginLeft, mMarginTop, mMarginRight, mMarginBottom, mMarginRelative);
        }
    }

    /// <summary>
    /// The bottom margin with the keyboard counted in: the larger of the requested margin and the
    /// keyboard's height. On the desktop the platform's reported height is the measured one.
    /// </summary>
    public int AdjustBottomMargin(int bottom) =>
        BottomAdjustmentDisabled() || mKeyboardVisibleHeight < 1 ? bottom : Math.Max(bottom, mKeyboardVisibleHeight);

    /// <summary>
    /// True outside full screen, or when autorotation allows at least one landscape and at least
    /// one portrait orientation. Rotation within one of the two kinds alone keeps the adjustment
    /// on.
    /// </summary>
    public bool BottomAdjustmentDisabled() =>
        !ScreenInfo.FullScreen
        || ((ScreenInfo.AutorotateToLandscapeLeft || ScreenInfo.AutorotateToLandscapeRight)
            && (ScreenInfo.AutorotateToPortrait || ScreenInfo.AutorotateToPortraitUpsideDown));

    /// <summary>Asks for the permissions a page's file input needs and reports the outcome to the plug-in.</summary>
    public void RequestFileChooserPermissions()
    {
        // From API level 33 Android splits media reading into one permission per kind, and the
        // older storage permission no longer grants it.
        var wanted = AndroidApiLevel >= 33
            ? new[] { "android.permission.READ_MEDIA_IMAGES", "android.permission.READ_MEDIA_VIDEO", "android.permission.READ_MEDIA_AUDIO" }
            : new[] { "android.permission.READ_EXTERNAL_STORAGE", "android.permission.WRITE_EXTERNAL_STORAGE" };
        // Only permissions not yet held are requested, and the camera is always among those
        // checked. At level 34 with just the camera granted, three remain.
        var missing = wanted.Append(RuntimePermissions.Camera).Where(p => !RuntimePermissions.HasPermission(p)).ToArray();
        if (missing.Length == 0)
        {
            StartCoroutine(ReportFileChooserPermissions(true));
            return;
        }

        var answers = 0;
        var granted = 0;
        void Answered(bool yes)
        {
            answers++;
            granted += yes ? 1 : 0;
            // The outcome is reported once, on the last answer, and is positive only if every
            // missing permission was granted: two of three granted reports false. An answer can
            // arrive after the component is gone, when no coroutine may be started.
            if (answers == missing.Length && !IsDestroyed)
            {
                StartCoroutine(ReportFileChooserPermissions(granted == missing.Length));
            }
        }

        var callbacks = new PermissionCallbacks
        {
            Granted = _ => Answered(true),
            Denied = _ => Answered(false),
            DeniedPermanently = _ => Answered(false),
        };
        foreach (var permission in missing)
        {
            RuntimePermissions.Request(permission, callbacks);
        }
    }

    protected override void Update() => PollMessages();

    protected override void OnPause(bool pause)
    {
        paused = pause;
        webView?.Call("OnApplicationPause", pause);
    }

    protected override void OnDestroy()
    {
        if (webView == null)
        {
            return;
        }

        var view = webView;
        // Cleared before the Java call, so anything that runs during Destroy already finds no
        // view.
        webView = null;
        try
        {
            view.Call("Destroy");
        }
        finally
        {
            // Releases the Java reference even when Destroy throws.
            view.Dispose();
        }
    }

    private static (int Width, int Height) PlatformSize() => (ScreenInfo.Width, ScreenInfo.Height);

    private void PollMessages()
    {
        // While paused nothing is taken from the queue; polling resumes with the first Update
        // after OnPause(false).
        if (paused || webView == null)
        {
            return;
        }

        if (ScreenInfo.Height != mLastScreenHeight)
        {
            mLastScreenHeight = ScreenInfo.Height;
            // Takes the focus from the active element and gives it straight back, leaving the body
            // alone, whenever the screen height changes.
            webView.Call("EvaluateJS", "(function() {var e = document.activeElement; if (e != null && e.tagName.toLowerCase() != 'body') {e.blur(); e.focus();}})()");
        }

        // A page can queue texts faster than they are handled: the drain stops once its share of the
        // frame is spent (after one message at least), and the rest stays queued, in order, for the next frame.
        var end = EngineTime.Clock.RealSeconds + DrainBudgetSeconds;
        // The view is looked up again on each pass because a handler may destroy this component; a
        // missing view or a null message both end the loop.
        while (EngineTime.Clock.RealSeconds < end && webView?.Call<string?>("GetMessage") is { } message)
        {
            var colon = message.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0)
            {
                // A message without a colon has no name to dispatch on; it has already left the
                // queue, so it is dropped.
                continue;
            }

            // Only the first colon separates, so "CallFromJS:a:b" delivers "a:b" with its own
            // colon intact.
            var payload = message[(colon + 1)..];
            // Names are matched exactly, including case, and an unknown one is ignored. A new kind
            // of message needs a case here.
            switch (message[..colon])
            {
                case "CallFromJS":
                    CallFromJS(payload);
                    break;
                case "CallOnError":
                    CallOnError(payload);
                    break;
                case "CallOnHttpError":
                    CallOnHttpError(payload);
                    break;
                case "CallOnStarted":
                    CallOnStarted(payload);
                    break;
                case "CallOnLoaded":
                    CallOnLoaded(payload);
                    break;
                case "CallOnHooked":
                    CallOnHooked(payload);
                    break;
                case "CallOnCookies":
                    CallOnCookies(payload);
                    break;
                case "RequestFileChooserPermissions":
                    RequestFileChooserPermissions();
                    break;
                case "SetKeyboardVisible":
                    SetKeyboardVisible(payload);
                    break;
            }
        }
    }

    private IEnumerator ReportFileChooserPermissions(bool granted)
    {
        // Lets three frames pass before answering, also when all permissions were already held, so
        // the plug-in never gets the result inside its own request.
        yield return null;
        yield return null;
        yield return null;
        // The view may have been destroyed during the wait, in which case the result is discarded.
        webView?.Call("OnRequestFileChooserPermissionsResult", granted);
    }
}
