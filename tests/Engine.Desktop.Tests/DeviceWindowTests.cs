using Engine.Device;
using Raylib_cs;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The window's share of the device services: the machine's clipboard, and a vibration shown as a shake.</summary>
[Collection(DisplayCollection.Name)]
public sealed class DeviceWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public DeviceWindowTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_clipboard_is_the_windows_and_a_vibration_shakes_the_picture_until_it_ends()
    {
        using var engine = new TestEngine(); // a 720x1280 screen: the window is 576x1024
        using var window = new DesktopWindow(engine.Host, "device");
        window.AddLayer(new RectLayer(0, 0, 360, 640, Color.Red)); // ends at window pixel 288

        SystemClipboard.Text = "剪贴板 \"x\"";
        Assert.Equal("剪贴板 \"x\"", Raylib.GetClipboardText_());
        Assert.Equal("剪贴板 \"x\"", SystemClipboard.Text);

        Vibrator.Play([0, 400], [0, 255], 1);
        engine.Step(2);
        var shaking = _folder.Combine("shaking.png");
        window.SaveScreenshot(shaking);
        Vibrator.Cancel();
        engine.Step(2);
        var still = _folder.Combine("still.png");
        window.SaveScreenshot(still);

        using var a = new Screenshot(shaking);
        using var b = new Screenshot(still);
        var offset = (int)Vibrator.ShakePixels;
        Assert.Equal(Color.Red, a.At(288 + offset - 2, 10)); // moved sideways by the shake
        Assert.Equal(Color.Black, b.At(288 + offset - 2, 10));
        Assert.Equal(Color.Red, b.At(286, 10));
    }

    // Another program holds the clipboard. A burst of takes asks it once: the first take gets its
    // text, the others the empty text, and the window then holds an empty clipboard. One that
    // never answers does not hold up the frames: its take reads as empty after a second.
    [WindowFact]
    public void The_clipboard_is_taken_without_waiting_on_the_main_thread_and_a_burst_asks_its_holder_once()
    {
        using var engine = new TestEngine();
        using var window = new DesktopWindow(engine.Host, "clipboard");
        using (var holder = new ClipboardHolder("别的程序 \"x\"", answers: true))
        {
            var takes = Enumerable.Range(0, 1000).Select(_ => SystemClipboard.TakeTextAsync()).ToArray();
            Assert.True(engine.StepUntil(() => takes.All(t => t.IsCompleted), 300));

            Assert.Equal("别的程序 \"x\"", takes[0].Result);
            Assert.All(takes.Skip(1), t => Assert.Equal(string.Empty, t.Result));
            Assert.Equal(1, holder.Requests);
            Assert.Equal(string.Empty, Raylib.GetClipboardText_());
        }

        using (var silent = new ClipboardHolder("never handed over", answers: false))
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            var take = SystemClipboard.TakeTextAsync();
            var frames = 0;
            Assert.True(engine.StepUntil(() => take.IsCompleted || ++frames < 0, 5_000));

            Assert.Equal(string.Empty, take.Result);
            Assert.Equal(1, silent.Requests);
            Assert.InRange(waited.Elapsed.TotalSeconds, 0.9, 4);
            Assert.True(frames > 100, $"only {frames} frames ran while the holder kept silent");
        }
    }
}
