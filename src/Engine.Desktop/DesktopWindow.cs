using System.Diagnostics;
using System.Numerics;
using Engine.Desktop.Input;
using Engine.Desktop.Input.X11;
using Engine.Device;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Time;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop window around a frame host. It opens a window the size of the app's screen
/// (scaled down to fit the desktop), draws at the end of each of the host's frames that shows
/// something new (see <see cref="Costs"/>), and turns window events into engine events: the
/// keys, buttons and wheel, in the order they happened, to the dialogs, the UI and the pages (see
/// <see cref="InputRouter"/>), focus and minimise into the focus and pause signals, files dropped
/// onto the window into a drop, closing the window into the end of the run. It never opens an
/// audio device.
/// Create, run and dispose it on the host's thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>The largest window opened: the virtual display the app is run on.</summary>
    public static readonly (int Width, int Height) DefaultMaxSize = (1280, 1024);

    private static int _open;

    private readonly FrameHost _host;
    private readonly List<IWindowLayer> _layers = new();
    private readonly WindowStateWatcher _state = new();
    private readonly PlaceholderLayer _placeholder;
    private readonly DialogLayer _dialogs = new();
    private readonly UiLayer _ui = new();
    private readonly WebViewLayer _webViews = new();
    private IInputSource _input;
    private readonly InputRouter _router;
    private readonly List<InputEvent> _events = new();
    private readonly WindowClipboard _clipboard = new();
    private readonly (int Width, int Height) _maxSize;
    private (int Width, int Height) _screen;
    private CancellationTokenSource? _stop;
    private int _stopAtFrame;
    private int _lastRedraw = int.MinValue / 2;
    private bool _windowChanged = true;
    private bool _shaken;
    private bool _disposed;

    /// <summary>
    /// Opens the window at the app's screen size, or shows <paramref name="hidden"/> at that size
    /// (a window opened ahead, which it takes: it is closed with this one).
    /// </summary>
    public DesktopWindow(FrameHost host, string title, (int Width, int Height)? maxSize = null, HiddenWindow? hidden = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(title);
        _maxSize = maxSize ?? DefaultMaxSize;
        _screen = (ScreenInfo.Width, ScreenInfo.Height);
        Fit = WindowFit.Inside(_screen.Width, _screen.Height, _maxSize.Width, _maxSize.Height);
        if (hidden != null)
        {
            hidden.Take();
            Show(Fit, title);
        }
        else
        {
            Claim();
            try
            {
                OpenWindow(Fit.Width, Fit.Height, title, 0);
            }
            catch
            {
                Release();
                throw;
            }
        }

        _input = OpenInput();
        _router = new InputRouter(_dialogs);
        _placeholder = new PlaceholderLayer();
        SystemClipboard.Use(_clipboard);
        _host = host;
        _host.Drawing += OnDrawing;
    }

    /// <summary>The window's size and its scale from screen pixels; it follows changes of the screen's size.</summary>
    internal WindowFit Fit { get; private set; }

    /// <summary>Where the frames so far spent their time, and how many of them were drawn and presented.</summary>
    public FrameCosts Costs { get; } = new();

    /// <summary>Adds a layer drawn every frame above those added before. The placeholder shows only while there are none.</summary>
    internal void AddLayer(IWindowLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _layers.Add(layer);
    }

    /// <summary>
    /// Runs frames in real time at the app's frame rate until the app quits, the window is closed,
    /// or <paramref name="frameLimit"/> frames have run (0: no limit).
    /// </summary>
    public void Run(int frameLimit = 0, CancellationToken cancellation = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfNegative(frameLimit);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        _stop = stop;
        _stopAtFrame = frameLimit == 0 ? 0 : EngineTime.FrameCount + frameLimit;
        try
        {
            _host.Run(stop.Token);
        }
        finally
        {
            _stop = null;
        }
    }

    /// <summary>
    /// Draws the current frame again and saves it as a PNG file at <paramref name="path"/>
    /// (relative paths from the working folder), creating its folder.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"A screenshot is saved as PNG: {path} must end in .png.", nameof(path));
        }

        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _webViews.Refresh();
        Raylib.BeginDrawing();
        DrawLayers();
        // Read the back buffer before it is shown: it holds exactly this frame.
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"Could not write the screenshot {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host.Drawing -= OnDrawing;
        _input.Dispose(); // before the window goes: the input reader looks at it
        _placeholder.Dispose();
        _dialogs.Dispose();
        _ui.Dispose();
        _webViews.Dispose();
        SystemClipboard.Use(null);
        _clipboard.Dispose();
        Raylib.CloseWindow();
        Release();
    }

    /// <summary>Takes the one window there may be at a time.</summary>
    internal static void Claim()
    {
        if (Interlocked.Exchange(ref _open, 1) == 1)
        {
            throw new InvalidOperationException("Only one window can be open at a time.");
        }
    }

    internal static void Release() => Volatile.Write(ref _open, 0);

    internal static void OpenWindow(int width, int height, string title, ConfigFlags flags)
    {
        using (DisplayCheck.Open())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Keep frames running while minimised: the app is told it paused, its work goes on.
            Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow | flags);
            Raylib.InitWindow(width, height, title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("Could not open the window: the window library failed to start (see its warnings above).");
        }

        // Escape is the back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    // Shows the window opened hidden at its size, centred on its display as the window library
    // places a window it opens. The graphics library takes a window's new size at a buffer swap,
    // and the window library at its next events (a round trip to the display makes sure they are
    // in): one frame is drawn unseen before the window shows, so that the first frame seen is
    // drawn at the window's size.
    private void Show(WindowFit fit, string title)
    {
        Raylib.SetWindowTitle(title);
        Raylib.SetWindowSize(fit.Width, fit.Height);
        var display = DisplayArea();
        Raylib.SetWindowPosition(
            display.X + Math.Max(0, (display.Width - fit.Width) / 2),
            display.Y + Math.Max(0, (display.Height - fit.Height) / 2));
        _ = Raylib.GetWindowPosition();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    // Input read as it happened: X events through the server's record extension where it serves,
    // else the window library's state once a frame.
    private static IInputSource OpenInput()
    {
        if (XRecordInput.TryOpen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), out var why) is { } events)
        {
            EngineLog.Log("window input: every key, button and wheel notch as it happens, from the X server");
            return events;
        }

        EngineLog.Log($"window input: read once a frame from the window library ({why})");
        return new PolledInput();
    }

    private void OnDrawing()
    {
        var start = Stopwatch.GetTimestamp();
        FollowScreen();
        _events.Clear();
        if (!_input.Serves)
        {
            _input.Dispose();
            _input = new PolledInput();
            EngineLog.Warning("window input: the X server refused to record the window's input; read once a frame from the window library from now on");
        }

        _input.Collect(_events);
        foreach (var e in _events)
        {
            _router.Route(e, Fit.Scale);
        }

        _router.Moved(Raylib.GetMousePosition(), Fit.Scale);
        var input = Stopwatch.GetTimestamp();
        var decoded = _webViews.Refresh();
        var frames = Stopwatch.GetTimestamp();
        long layers = 0;
        var redraw = NeedsRedraw(decoded);
        if (redraw)
        {
            _lastRedraw = EngineTime.FrameCount;
            Raylib.BeginDrawing();
            layers = DrawLayers();
        }

        var drawn = Stopwatch.GetTimestamp();
        if (redraw)
        {
            Raylib.EndDrawing(); // also takes in the window's events for the next frame
        }
        else
        {
            // What the window shows is still true: only the events are taken in.
            Raylib.PollInputEvents();
        }

        var presented = Stopwatch.GetTimestamp();
        if (Raylib.IsFileDropped())
        {
            DroppedFiles.Drop(Raylib.GetDroppedFiles());
        }

        _windowChanged |= _state.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        if (Raylib.WindowShouldClose() || (_stopAtFrame > 0 && EngineTime.FrameCount >= _stopAtFrame))
        {
            _stop?.Cancel();
        }

        var end = Stopwatch.GetTimestamp();
        Costs.AddFrame(input - start + (end - presented), frames - input, layers, drawn - frames - layers, presented - drawn, decoded, redraw);
    }

    // A frame is drawn and presented only when it would differ from the one on screen: a page's
    // new frame, a change of the UI, the dialogs or the pages' places, something that moves by itself (the placeholder's frame count, a loading
    // overlay, layers the window cannot see into), or a change of the window itself. A window
    // uncovered by another is not reported by the window library, so the frame is drawn again at
    // least once a second whatever happens. Every check runs every frame, as each keeps its own state.
    private bool NeedsRedraw(int decoded)
    {
        var changed = (decoded > 0) | _webViews.Changed() | _ui.Changed() | _dialogs.Changed() | _windowChanged | Raylib.IsWindowResized();
        _windowChanged = false;
        // A shake is drawn while it lasts and once more after it, to put the picture back.
        var shaking = Vibrator.ShakeOffset() != 0f;
        var shakes = shaking || _shaken;
        _shaken = shaking;
        return changed
            || shakes
            || _layers.Count > 0
            || !WebViewLayer.AnyVisible()
            || EngineTime.FrameCount - _lastRedraw >= FrameHost.EffectiveFrameRate;
    }

    // A new screen size (the app turned the screen, say) reshapes the window.
    private void FollowScreen()
    {
        var screen = (ScreenInfo.Width, ScreenInfo.Height);
        if (screen == _screen || screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        _screen = screen;
        _windowChanged = true;
        var display = DisplayArea();
        Fit = WindowFit.Inside(screen.Width, screen.Height, Math.Min(_maxSize.Width, display.Width), Math.Min(_maxSize.Height, display.Height));
        Raylib.SetWindowSize(Fit.Width, Fit.Height);
        // The turned window keeps its place where it fits; otherwise it moves just far enough to
        // lie on the display (a portrait window centred on it would run off a side once turned).
        var at = Raylib.GetWindowPosition();
        var x = Math.Clamp((int)at.X, display.X, Math.Max(display.X, display.X + display.Width - Fit.Width));
        var y = Math.Clamp((int)at.Y, display.Y, Math.Max(display.Y, display.Y + display.Height - Fit.Height));
        if (x != (int)at.X || y != (int)at.Y)
        {
            Raylib.SetWindowPosition(x, y);
        }
    }

    // Where the window's display lies on the desktop; the largest window size when the window
    // library cannot tell.
    private (int X, int Y, int Width, int Height) DisplayArea()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (width, height) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (width <= 0 || height <= 0)
        {
            return (0, 0, _maxSize.Width, _maxSize.Height);
        }

        var origin = Raylib.GetMonitorPosition(monitor);
        return ((int)origin.X, (int)origin.Y, width, height);
    }

    // Draws every layer; returns the time spent in the layers above the pages.
    private long DrawLayers()
    {
        Raylib.ClearBackground(Color.Black);
        // A vibration shakes the whole picture sideways for as long as it lasts.
        Raylib.BeginMode2D(new Camera2D(new Vector2(Vibrator.ShakeOffset(), 0f), Vector2.Zero, 0f, Fit.Scale));
        // The page lies at the bottom: over nothing but the placeholder, which shows only without it.
        if (_layers.Count == 0 && !WebViewLayer.AnyVisible())
        {
            _placeholder.Draw();
        }

        _webViews.Draw();
        var start = Stopwatch.GetTimestamp();
        foreach (var layer in _layers)
        {
            try
            {
                layer.Draw();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        // The app's UI canvases lie over the page, native dialogs over everything.
        _ui.Draw(Fit.Scale);
        _dialogs.Draw();
        var layers = Stopwatch.GetTimestamp() - start;
        Raylib.EndMode2D();
        return layers;
    }
}
