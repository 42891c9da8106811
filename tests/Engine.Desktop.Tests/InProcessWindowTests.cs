/*
 * Opens a DesktopWindow over a TestEngine and checks what it draws, how it scales to the display,
 * when Run returns and that a second window is refused. The drawing tests step the engine a few
 * frames, save a screenshot and read its pixels back. The engine is declared before the window in
 * each test, so the window is disposed first, while its host still exists.
 */
using Engine.Device;
using Engine.Hosting;
using Engine.Time;
using Raylib_cs;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The window driven from the test's own thread, with the engine stepped by hand.</summary>
[Collection(DisplayCollection.Name)]
public sealed class InProcessWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public InProcessWindowTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Throws at every draw. It is added between two working layers, so the later one appears only
    /// if the failure is contained.
    /// </summary>
    private sealed class Broken : IWindowLayer
    {
        public void Draw() => throw new InvalidOperationException("layer failed");
    }

    // The placeholder's background colour.
    private static readonly Color Background = new(27, 34, 48, 255);

    [WindowFact]
    public void Draws_the_placeholder_scaled_to_fit_and_saves_a_screenshot_at_an_absolute_path()
    {
        using var engine = new TestEngine(); // a 720x1280 screen
        using var window = new DesktopWindow(engine.Host, "placeholder");
        engine.Step(5);
        var shot = _folder.Combine("nested", "shot.png");

        window.SaveScreenshot(shot);

        using var image = new Screenshot(shot);
        Assert.Equal((576, 1024), (image.Width, image.Height)); // 720x1280 scaled to the 1024-pixel display
        // The points are the four corners and two on the vertical centre line, above and below the
        // texts.
        foreach (var (x, y) in new[] { (0, 0), (575, 0), (0, 1023), (575, 1023), (288, 100), (288, 900) })
        {
            Assert.Equal(Background, image.At(x, y));
        }

        // The texts sit in the middle: bright title pixels there, none in the top quarter.
        Assert.True(image.CountBright(0, 400, 576, 240) > 200, "no text drawn in the middle of the window");
        Assert.Equal(0, image.CountBright(0, 0, 576, 256));
    }

    [WindowFact]
    public void The_frame_count_on_screen_follows_the_frames_run()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        using var window = new DesktopWindow(engine.Host, "frames");
        var early = _folder.Combine("early.png");
        var late = _folder.Combine("late.png");

        engine.Step(2);
        window.SaveScreenshot(early);
        engine.Step(29);
        window.SaveScreenshot(late);

        using var a = new Screenshot(early);
        using var b = new Screenshot(late);
        Assert.Equal((360, 640), (a.Width, a.Height)); // small enough: not scaled
        // Same name and version; only the frame line below the middle differs.
        Assert.Equal(a.Region(0, 0, 360, 320), b.Region(0, 0, 360, 320));
        Assert.NotEqual(a.Region(0, 320, 360, 320), b.Region(0, 320, 360, 320));
    }

    [WindowFact]
    public void Layers_draw_in_screen_pixels_scaled_to_the_window_in_order_and_a_broken_one_is_logged()
    {
        using var engine = new TestEngine(); // a 720x1280 screen: the window is 576x1024
        using var window = new DesktopWindow(engine.Host, "layers");
        window.AddLayer(new RectLayer(0, 0, 360, 640, Color.Red)); // the screen's top-left quarter
        window.AddLayer(new Broken());
        window.AddLayer(new RectLayer(360, 640, 360, 640, Color.Blue)); // its bottom-right quarter
        engine.Step(2);
        var path = _folder.Combine("layers.png");

        window.SaveScreenshot(path);

        using var shot = new Screenshot(path);
        Assert.Equal((576, 1024), (shot.Width, shot.Height));
        Assert.Equal(Color.Red, shot.At(10, 10));
        // The scale is 1024 / 1280 = 0.8, so the red quarter ends at 288 across and 512 down. This
        // point lies just inside its corner, and (290, 514) just inside the blue one.
        Assert.Equal(Color.Red, shot.At(285, 509));
        // Black and not the placeholder's background: once layers are added, the part they leave
        // uncovered no longer shows the placeholder.
        Assert.Equal(Color.Black, shot.At(291, 10)); // the red quarter ends at 360 * 0.8
        Assert.Equal(Color.Blue, shot.At(290, 514));
        Assert.Equal(Color.Blue, shot.At(575, 1023));
        Assert.True(engine.Log.Contains("layer failed"));
        // Unlike a layer's failure, which is only logged, an unsupported file type must reach the
        // caller.
        Assert.Throws<ArgumentException>(() => window.SaveScreenshot(_folder.Combine("shot.bmp")));
    }

    [WindowFact]
    public void Run_stops_after_the_frame_limit_or_when_the_app_quits()
    {
        using var engine = new TestEngine();
        using var window = new DesktopWindow(engine.Host, "run");
        engine.Step();

        // The limit counts from this call and not from the engine's start: one frame has already
        // run, so the total becomes 1 + 4 = 5.
        window.Run(frameLimit: 4);
        var afterLimit = EngineTime.FrameCount;
        AppInfo.Quit();
        // No limit is passed, so it is the quit that has to make this call return.
        window.Run();

        Assert.Equal(5, afterLimit);
        Assert.Equal(5, EngineTime.FrameCount); // a quitting app runs no more frames
    }

    [WindowFact]
    public void The_window_follows_a_turned_screen()
    {
        using var engine = new TestEngine();
        using var window = new DesktopWindow(engine.Host, "turn");
        engine.Step();
        DeviceFacts.ScreenWidth = 1280;
        DeviceFacts.ScreenHeight = 720;
        // The window takes up the new size while this frame runs; until then it still has its
        // portrait shape.
        engine.Step();
        var path = _folder.Combine("turned.png");

        window.SaveScreenshot(path);

        // Turned, the 1280x720 screen fits the display whole, so the scale goes from 0.8 to 1.
        Assert.Equal(new WindowFit(1280, 720, 1f), window.Fit);
        using var shot = new Screenshot(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // Opened centred as a portrait window, it still lies on the 1280x1024 display once turned.
        var at = Raylib_cs.Raylib.GetWindowPosition();
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        // On a display 1280 wide the range is 0 to 0, so the window must have moved to the left
        // edge. Centred at a width of 576 it began near 352, and staying there would push it off
        // the right side. Vertically 1024 - 720 leaves 304 pixels of room.
        Assert.InRange(at.X, 0, Raylib_cs.Raylib.GetMonitorWidth(monitor) - 1280);
        Assert.InRange(at.Y, 0, Raylib_cs.Raylib.GetMonitorHeight(monitor) - 720);
    }

    [WindowFact]
    public void Only_one_window_opens_at_a_time()
    {
        using var engine = new TestEngine();
        using (new DesktopWindow(engine.Host, "first"))
        {
            // The refused attempt must not leave the window marked as open, or the one opened
            // after this block would fail too.
            Assert.Throws<InvalidOperationException>(() => new DesktopWindow(engine.Host, "second"));
        }

        // The block form of using above has closed the first window by now; a using declaration
        // would have kept it open to the end of the test.
        using var again = new DesktopWindow(engine.Host, "after the first closed");
        Assert.Equal(576, again.Fit.Width);
    }
}
