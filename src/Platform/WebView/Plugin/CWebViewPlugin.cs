using System.Diagnostics;
using Engine.Device;
using Engine.Input;
using Engine.Java;
using Engine.Logging;
using Engine.Web;
using Platform.WebView.Chromium;

namespace Platform.WebView.Plugin;

/// <summary>
/// The Java side of one web view (<c>webview.plugin.CWebViewPlugin</c>): a browser page sized to the
/// screen minus the margins, created by <see cref="Init"/> in the background. Its message queue
/// holds the page's texts and load events for the app's per-frame drain. The window reads
/// <see cref="Visible"/>, <see cref="InteractionEnabled"/>, <see cref="LoadingColor"/> and the frames
/// of <see cref="View"/>.
/// </summary>
public sealed class CWebViewPlugin : JavaInstance, IWebSurface
{
    private readonly WebViewPluginHost _host;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private volatile BrowserView? _view;
    private volatile bool _destroyed;
    private Task? _creation;
    private volatile bool _streaming;
    private volatile UrlPatterns? _urlPatterns;
    private volatile bool _chooserAwaitsDrop;

    internal CWebViewPlugin(WebViewPluginHost host)
        : base(CWebViewPluginClass.Name)
    {
        _host = host;
    }

    /// <summary>The page, once created.</summary>
    internal BrowserView? View => _view;

    public int MarginLeft { get; private set; }

    public int MarginTop { get; private set; }

    public int MarginRight { get; private set; }

    public int MarginBottom { get; private set; }

    public bool Visible { get; private set; }

    public bool InteractionEnabled { get; private set; } = true;

    public bool Paused { get; private set; }

    /// <summary>The colour of the native loading overlay while it shows; null when hidden.</summary>
    public string? LoadingColor { get; private set; }

    public bool CameraAccess { get; private set; }

    public bool MicrophoneAccess { get; private set; }

    public int TextZoom { get; private set; } = 100;

    public bool ScrollbarsVisible { get; private set; } = true;

    public bool AlertDialogEnabled { get; private set; } = true;

    public int MixedContentMode { get; private set; }

    public bool canGoBack => _view?.History.CanGoBack ?? false;

    public bool canGoForward => _view?.History.CanGoForward ?? false;

    public int progress => _view?.Progress ?? 0;

    public void Init(string name, bool transparent, bool zoom, int androidForceDarkMode, string ua, int radius, string env)
    {
        if (_creation != null)
        {
            return;
        }

        _host.Added(this);
        DroppedFiles.Dropped += OnFilesDropped;
        _creation = CreateViewAsync(ua);
    }

    public bool IsInitialized() => _view != null;

    // Runs on the caller's thread as far as it can: with the browser and its page made ready at
    // start both up, the view is there when Init returns, and the app's first look finds it.
    private async Task CreateViewAsync(string ua)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            var (width, height) = PageSize();
            var view = await _host.OpenViewAsync(ua, width, height).ConfigureAwait(false);
            if (_destroyed)
            {
                await view.DisposeAsync().ConfigureAwait(false);
                return;
            }

            _view = view;
            ApplyPageSettings(view);
            WebSurfaces.Add(this);
            EngineLog.Log($"web view: page ready in {watch.ElapsedMilliseconds} ms");
        }
        catch (Exception e)
        {
            EngineLog.Error($"web view: the page could not be created: {e.Message}");
        }
    }

    /// <summary>
    /// The next queued message ("key:payload") or null. The app drains the queue every frame, so the
    /// page also takes on a turned screen's size here.
    /// </summary>
    public string? GetMessage()
    {
        if (_view is not { } view)
        {
            return null;
        }

        var (width, height) = PageSize();
        view.Resize(width, height);
        return view.GetMessage();
    }

    public void LoadURL(string url) => _view?.LoadUrl(url);

    public void LoadHTML(string html, string baseUrl) => _view?.LoadHtml(html, baseUrl);

    public void EvaluateJS(string js) => _view?.EvaluateJs(js);

    public void GoBack() => _view?.GoBack();

    public void GoForward() => _view?.GoForward();

    public void Reload() => _view?.Reload();

    public void SetMargins(int left, int top, int right, int bottom)
    {
        (MarginLeft, MarginTop, MarginRight, MarginBottom) = (Math.Max(0, left), Math.Max(0, top), Math.Max(0, right), Math.Max(0, bottom));
        var (width, height) = PageSize();
        _view?.Resize(width, height);
    }

    public void SetVisibility(bool visibility) => Visible = visibility;

    public void SetInteractionEnabled(bool enabled) => InteractionEnabled = enabled;

    public void SetScrollbarsVisibility(bool visibility) => ScrollbarsVisible = visibility;

    /// <summary>Whether the page's dialogs (alert, confirm, prompt) are shown; when not, each is answered at once.</summary>
    public void SetAlertDialogEnabled(bool enabled)
    {
        AlertDialogEnabled = enabled;
        if (_view is { } view)
        {
            view.Dialogs.Enabled = enabled;
        }
    }

    public void SetMixedContentMode(int mode) => MixedContentMode = mode;

    public void SetCameraAccess(bool allowed)
    {
        CameraAccess = allowed;
        _view?.Settings.SetMediaAccess(CameraAccess, MicrophoneAccess);
    }

    public void SetMicrophoneAccess(bool allowed)
    {
        MicrophoneAccess = allowed;
        _view?.Settings.SetMediaAccess(CameraAccess, MicrophoneAccess);
    }

    /// <summary>The page's text size in percent.</summary>
    public void SetTextZoom(int textZoom)
    {
        // The page starts at 100 %: the app's start-up setting of that costs the first load nothing.
        if (textZoom == TextZoom)
        {
            return;
        }

        TextZoom = textZoom;
        _view?.Settings.SetTextZoom(textZoom);
    }

    public void ShowLoading(string colour) => LoadingColor = string.IsNullOrEmpty(colour) ? "#FF0000" : colour;

    public void HideLoading() => LoadingColor = null;

    /// <summary>The app went to the background (true) or came back (false): the frame stream pauses with it.</summary>
    public void OnApplicationPause(bool paused)
    {
        Paused = paused;
        if (!_streaming)
        {
            return;
        }

        if (paused)
        {
            _view?.Frames.Stop();
        }
        else
        {
            _view?.Frames.Start();
        }
    }

    public void Pause() => OnApplicationPause(true);

    public void Resume() => OnApplicationPause(false);

    /// <summary>
    /// Writes the region as a JPEG at <paramref name="path"/> and reports once through the callback's
    /// <c>OnCaptured(path, errorCode)</c>, on a worker thread.
    /// </summary>
    public void Capture(string path, int maxSize, int quality, int top, int left, int width, int height, JavaProxy cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        void Report(string p, int code)
        {
            try
            {
                cb.Invoke("OnCaptured", p, code);
            }
            catch (Exception e)
            {
                EngineLog.Warning($"web view: the capture callback failed: {e.Message}");
            }
        }

        if (_view is { } view)
        {
            view.Capture.Capture(path, maxSize, quality, top, left, width, height, Report);
        }
        else
        {
            ThreadPool.QueueUserWorkItem(_ => Report(path, CaptureResult.BrowserFailed));
        }
    }

    public void AddCustomHeader(string headerKey, string headerValue)
    {
        lock (_headers)
        {
            _headers[headerKey] = headerValue;
        }

        ApplyHeaders();
    }

    public string? GetCustomHeaderValue(string headerKey)
    {
        lock (_headers)
        {
            return _headers.TryGetValue(headerKey, out var value) ? value : null;
        }
    }

    public void RemoveCustomHeader(string headerKey)
    {
        lock (_headers)
        {
            _headers.Remove(headerKey);
        }

        ApplyHeaders();
    }

    public void ClearCustomHeader()
    {
        lock (_headers)
        {
            _headers.Clear();
        }

        ApplyHeaders();
    }

    /// <summary>Deletes every cookie of the browser's profile.</summary>
    public void ClearCookies() => _view?.Settings.ClearCookies();

    /// <summary>Writes the cookies to the profile in the app's data folder now, so that a crash after it loses none of them.</summary>
    public void SaveCookies() => _view?.Settings.SaveCookies();

    public void GetCookies(string url) => _view?.Settings.GetCookies(url);

    public void SetBasicAuthInfo(string userName, string password) => _view?.Settings.SetBasicAuth(userName, password);

    public void ClearCache(bool includeDiskFiles) => _view?.Settings.ClearCache();

    /// <summary>
    /// Sets the patterns every navigation is checked against (an empty one matches nothing): hooked
    /// addresses are queued as "CallOnHooked" instead of loaded, denied ones are not loaded unless
    /// also allowed. False, with the earlier patterns kept, when one is not a valid regular expression.
    /// </summary>
    public bool SetURLPattern(string allowPattern, string denyPattern, string hookPattern)
    {
        if (UrlPatterns.TryCreate(allowPattern, denyPattern, hookPattern) is not { } patterns)
        {
            return false;
        }

        _urlPatterns = patterns;
        _view?.SetUrlPatterns(patterns);
        return true;
    }

    /// <summary>
    /// The app's answer to the page's file input: refused, the chooser closes without a file;
    /// allowed, it is answered with the files of the settings, or else with the next files dropped
    /// onto the window.
    /// </summary>
    public void OnRequestFileChooserPermissionsResult(bool granted)
    {
        _chooserAwaitsDrop = false;
        if (!granted)
        {
            EngineLog.Log("web view: file chooser permissions refused");
            _view?.FileChooser.Answer([]);
            return;
        }

        var files = _host.Settings.FileChooserFiles.Where(File.Exists).ToArray();
        if (files.Length > 0)
        {
            _view?.FileChooser.Answer(files);
            return;
        }

        EngineLog.Log("web view: the page's file chooser waits for a file dropped onto the window");
        _chooserAwaitsDrop = true;
    }

    public void Destroy() => _ = CloseAsync();

    /// <summary>Where the window draws the page: the screen less the margins.</summary>
    public (int Left, int Top, int Width, int Height) Bounds
    {
        get
        {
            var (width, height) = PageSize();
            return (MarginLeft, MarginTop, width, height);
        }
    }

    public void StartFrames()
    {
        _streaming = true;
        if (!Paused)
        {
            _view?.Frames.Start();
        }
    }

    public byte[]? TakeFrame() => _view?.Frames.Take()?.Jpeg;

    public void PointerMove(int x, int y) => _view?.Input.MouseMove(x, y);

    public void PointerButton(int x, int y, int button, bool down, int clickCount, KeyModifiers modifiers) =>
        _view?.Input.MouseButton(x, y, button, down, clickCount, modifiers);

    public void Wheel(int x, int y, int deltaX, int deltaY, KeyModifiers modifiers) => _view?.Input.Wheel(x, y, deltaX, deltaY, modifiers);

    public void Key(KeyStroke stroke, bool down) => _view?.Input.Key(stroke, down);

    public void Text(string text) => _view?.Input.InsertText(text);

    public bool FullScreen => _view?.Screen.IsFullScreen == true;

    public void LeaveFullScreen()
    {
        if (_view is { } view)
        {
            _ = view.Screen.LeaveAsync();
        }
    }

    internal async Task CloseAsync()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;
        DroppedFiles.Dropped -= OnFilesDropped;
        _host.Removed(this);
        WebSurfaces.Remove(this);
        if (_creation != null)
        {
            await _creation.ConfigureAwait(false);
        }

        if (_view is { } view)
        {
            _view = null;
            await view.DisposeAsync().ConfigureAwait(false);
        }
    }

    private void OnFilesDropped(IReadOnlyList<string> files)
    {
        if (_chooserAwaitsDrop)
        {
            _chooserAwaitsDrop = false;
            _view?.FileChooser.Answer(files);
        }
    }

    // Settings the app made before the page existed reach it once it does.
    private void ApplyPageSettings(BrowserView view)
    {
        view.SetUrlPatterns(_urlPatterns);
        view.Dialogs.Enabled = AlertDialogEnabled;
        view.Settings.SetMediaAccess(CameraAccess, MicrophoneAccess);
        if (TextZoom != 100)
        {
            view.Settings.SetTextZoom(TextZoom);
        }
    }

    private (int Width, int Height) PageSize() =>
        (Math.Max(1, ScreenInfo.Width - MarginLeft - MarginRight), Math.Max(1, ScreenInfo.Height - MarginTop - MarginBottom));

    private void ApplyHeaders()
    {
        Dictionary<string, string> copy;
        lock (_headers)
        {
            copy = new Dictionary<string, string>(_headers);
        }

        _view?.Settings.SetExtraHeaders(copy);
    }
}
