using System.Diagnostics;
using System.Numerics;
using Engine.Device;
using Engine.Dialogs;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Time;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The desktop window around a frame host. It opens a window the size of the app's screen
/// (scaled down to fit the desktop), draws at the end of each of the host's frames that shows
/// something new (see <see cref="Costs"/>), and turns window events into engine events: focus
/// and minimise into the focus and pause signals, Escape into the back key (or the cancel of an
/// open native dialog), Enter into a dialog's default button, files dropped onto the window into
/// a drop, closing the window into the end of the run. It never opens an audio device.
/// Create, run and dispose it on the host's thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>The largest window opened: the virtual display the app is run on.</summary>
    public static readonly (int Width, int Height) DefaultMaxSize = (1280, 1024);

    private static int _open;

    private FrameHost? _host;
    private readonly List<IWindowLayer> _layers = new();
    private readonly WindowStateWatcher _state = new();
    private readonly PlaceholderLayer _placeholder;
    private readonly DialogLayer _dialogs = new();
    private readonly UiLayer _ui = new();
    private readonly WebViewLayer _webViews = new();
    private readonly WindowClipboard _clipboard = new();
    private readonly (int Width, int Height) _maxSize;
    private (int Width, int Height) _screen;
    private CancellationTokenSource? _stop;
    private int _stopAtFrame;
    private int _lastRedraw = int.MinValue / 2;
    private bool _windowChanged = true;
    private bool _shaken;
    private bool _disposed;

    public DesktopWindow(FrameHost host, string title, (int Width, int Height)? maxSize = null)
        : this((ScreenInfo.Width, ScreenInfo.Height), title, maxSize)
    {
        try
        {
            Attach(host, title);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private DesktopWindow((int Width, int Height) screen, string title, (int Width, int Height)? maxSize)
    {
        ArgumentNullException.ThrowIfNull(title);
        _maxSize = maxSize ?? DefaultMaxSize;
        _screen = screen;
        Fit = WindowFit.Inside(_screen.Width, _screen.Height, _maxSize.Width, _maxSize.Height);
        if (Interlocked.Exchange(ref _open, 1) == 1)
        {
            throw new InvalidOperationException("Only one window can be open at a time.");
        }

        try
        {
            OpenWindow(Fit, title);
        }
        catch
        {
            Volatile.Write(ref _open, 0);
            throw;
        }

        _placeholder = new PlaceholderLayer();
    }

    /// <summary>
    /// Opens the window for a screen of the given size before the engine's host exists: the program
    /// opens it while it reads its settings, which takes about as long in a process just started.
    /// <see cref="Attach"/> then gives it the host; a screen size the host's settings name otherwise
    /// reshapes the window at the first frame.
    /// </summary>
    public static DesktopWindow OpenAhead(int screenWidth, int screenHeight) => new((screenWidth, screenHeight), string.Empty, null);

    /// <summary>Draws the host's frames from now on and takes the window's events into its engine, under <paramref name="title"/>.</summary>
    public void Attach(FrameHost host, string title)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(title);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_host != null)
        {
            throw new InvalidOperationException("The window already draws a host's frames.");
        }

        Raylib.SetWindowTitle(title);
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
        var host = _host ?? throw new InvalidOperationException("The window has no host to run: attach one first.");
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        _stop = stop;
        _stopAtFrame = frameLimit == 0 ? 0 : EngineTime.FrameCount + frameLimit;
        try
        {
            host.Run(stop.Token);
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
        DrawLayers(click: null); // the frame's input was handled when it was drawn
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
        if (_host != null)
        {
            _host.Drawing -= OnDrawing;
        }

        _placeholder.Dispose();
        _dialogs.Dispose();
        _ui.Dispose();
        _webViews.Dispose();
        SystemClipboard.Use(null);
        _clipboard.Dispose();
        Raylib.CloseWindow();
        Volatile.Write(ref _open, 0);
    }

    private static void OpenWindow(WindowFit fit, string title)
    {
        using (DisplayCheck.Open())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Keep frames running while minimised: the app is told it paused, its work goes on.
            Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(fit.Width, fit.Height, title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("Could not open the window: the window library failed to start (see its warnings above).");
        }

        // Escape is the back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    private void OnDrawing()
    {
        var start = Stopwatch.GetTimestamp();
        FollowScreen();
        // The mouse goes to the page, the UI and the dialogs; to the top dialog alone while one is
        // open, and not to the page while a drag holds it (or a press would start one).
        var mouse = Raylib.GetMousePosition() / Fit.Scale;
        PointerInput.Report(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        _webViews.Forward(DialogBoard.Dialogs.Count > 0 || UiDrag.Claims(mouse) ? null : mouse);
        Vector2? click = Raylib.IsMouseButtonReleased(MouseButton.Left) ? mouse : null;
        if (Raylib.GetMouseWheelMove() is var wheel && wheel != 0 && DialogBoard.Dialogs.Count == 0)
        {
            // One notch of the wheel moves a scroll view's content by a tenth of the screen.
            UiTree.ScrollAt(mouse.X, mouse.Y, -wheel * ScreenInfo.Height / 10f);
        }

        var input = Stopwatch.GetTimestamp();
        var decoded = _webViews.Refresh();
        var frames = Stopwatch.GetTimestamp();
        long layers = 0;
        var redraw = NeedsRedraw(decoded, click);
        if (redraw)
        {
            _lastRedraw = EngineTime.FrameCount;
            Raylib.BeginDrawing();
            layers = DrawLayers(click);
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

        // Escape cancels an open native dialog first; otherwise it is the back key.
        if (Raylib.IsKeyReleased(KeyboardKey.Escape) && !DialogBoard.Escape())
        {
            BackKey.Release();
        }

        if (Raylib.IsKeyReleased(KeyboardKey.Enter))
        {
            DialogBoard.Enter();
        }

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
    // new frame, a change of the UI, the dialogs or the pages' places, a click (it may press a
    // dialog's button), something that moves by itself (the placeholder's frame count, a loading
    // overlay, layers the window cannot see into), or a change of the window itself. A window
    // uncovered by another is not reported by the window library, so the frame is drawn again at
    // least once a second whatever happens. Every check runs every frame, as each keeps its own state.
    private bool NeedsRedraw(int decoded, Vector2? click)
    {
        var changed = (decoded > 0) | _webViews.Changed() | _ui.Changed() | _dialogs.Changed() | _windowChanged | Raylib.IsWindowResized();
        _windowChanged = false;
        // A shake is drawn while it lasts and once more after it, to put the picture back.
        var shaking = Vibrator.ShakeOffset() != 0f;
        var shakes = shaking || _shaken;
        _shaken = shaking;
        return changed
            || click != null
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
        Fit = WindowFit.Inside(screen.Width, screen.Height, _maxSize.Width, _maxSize.Height);
        Raylib.SetWindowSize(Fit.Width, Fit.Height);
    }

    // Draws every layer; a click (in screen pixels) goes to the top dialog while one is open, else
    // to the UI. Returns the time spent in the layers above the pages.
    private long DrawLayers(Vector2? click)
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
        _ui.Draw(DialogBoard.Dialogs.Count > 0 ? null : click, Fit.Scale);
        _dialogs.Draw(click);
        var layers = Stopwatch.GetTimestamp() - start;
        Raylib.EndMode2D();
        return layers;
    }
}
