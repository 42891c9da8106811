/*
 * Checks how a web view screenshot request ends when it can't fully succeed. One test calls
 * Capture directly on a component with no platform view; the other sends a page request through
 * BridgeHarness, with a fake plugin that writes the picture and reports back from a worker thread,
 * and steps the engine until the page's callback script appears.
 */
using Assets.Scripts;
using Engine.Scene;
using TestSupport;
using TestSupport.Java;
using WebView;

namespace Assets.Tests.Scripts.MessageHandler.Capture;

public sealed class NativeWebviewCaptureTests
{
    [Fact]
    public void A_component_without_a_platform_view_answers_at_once_and_leaves_no_capture_pending()
    {
        using var engine = new TestEngine();
        var view = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
        var codes = new List<int>();

        view.Capture("/tmp/a.jpg", 720, 100, 0, 0, 1920, 1080, (_, code) => codes.Add(code));
        view.Capture("/tmp/b.jpg", 720, 100, 0, 0, 1920, 1080, (_, code) => codes.Add(code));

        // No frame is stepped, so both codes arrived inside the calls themselves. A first capture
        // still pending would show as a different second answer.
        Assert.Equal([WebViewObject.CaptureNoView, WebViewObject.CaptureNoView], codes);
    }

    [Fact]
    public void An_upload_that_throws_answers_captured_without_an_address_and_removes_the_file()
    {
        using var engine = new TestEngine();
        Loom.Install();
        GlobalSettings.config = null; // no build environment: the upload cannot even start
        var bridge = new BridgeHarness(engine);
        string? written = null;
        bridge.Plugin.OnCapture = call =>
        {
            written = call.Arg<string>(0);
            File.WriteAllBytes(written, [0xFF, 0xD8, 0xFF, 0xD9]);
            return call.CallProxy(ProxyDelivery.WorkerThread, 7, "OnCaptured", written, 0);
        };

        bridge.Send(engine, "{\"method\":\"NativeWebviewCapture\",\"id\":4}");
        Assert.True(engine.StepUntil(() => bridge.Plugin.Scripts.Any(s => s.StartsWith("window.NativeWebviewCapture4(", StringComparison.Ordinal)), 500));

        Assert.Equal("window.NativeWebviewCapture4(\"{\\\"code\\\":0,\\\"url\\\":\\\"\\\"}\")", bridge.Plugin.Scripts.Last());
        // The request names no sizes, so these six are the handler's defaults; argument 0, the
        // file path, is skipped.
        Assert.Equal([720, 100, 0, 0, 1920, 1080], bridge.Plugin.Calls("Capture").Single().Args[1..7].Cast<int>());
        Assert.False(File.Exists(written));
    }
}
