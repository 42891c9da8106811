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
}
