/*
 * Serves a one-colour page from a web root in the engine's data folder, draws it in a desktop
 * window and judges the result by the pixels of two saved screenshots. The plugin host is
 * registered first, since the view is created and initialised against it. Engine steps alone then
 * bring the view up and load the page; the window opens only after that, and must have decoded a
 * frame of the page before the first picture is taken. The second picture is taken with the
 * loading overlay shown, and is compared with the first.
 */
using Engine.Scene;
using Platform.WebView.Plugin;
using TestSupport;
using WebView;

namespace Engine.Desktop.Tests;

/// <summary>The page of a real browser drawn in the real window (in this process).</summary>
[Collection(DisplayCollection.Name)]
public sealed class WebViewWindowTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so the display is named in the process
    /// environment before a window is opened.
    /// </summary>
    public WebViewWindowTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    [WindowFact]
    public void ThePageIsDrawnInsideItsMarginsWithTheLoadingOverlayOverIt()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        var webRoot = Path.Combine(engine.Settings.PersistentDataPath, "webserver");
        Directory.CreateDirectory(webRoot);
        File.WriteAllText(Path.Combine(webRoot, "index.html"), "<body style=\"margin:0;background:#00ff00\"></body>");
        var host = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "windowapp", WebRoot = webRoot });
        WebViewPluginClasses.Register(host);
        try
        {
            var view = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
            view.Init(ua: "window test");
            Assert.True(engine.StepUntil(view.IsInitialized, 3000));
            // Left, top, right and bottom: on the 360x640 screen this leaves a page area of
            // 300x480 (360-40-20 by 640-60-100) with its corner at 40,60, the region compared at
            // the end.
            view.SetMargins(40, 60, 20, 100);
            view.SetVisibility(true);
            view.LoadURL("http://windowapp/");
            Assert.True(engine.StepUntil(() => view.Progress() == 100, 3000));

            var path = Path.Combine(AppContext.BaseDirectory, "screens", "webview.png");
            using (var window = new DesktopWindow(engine.Host, "web view"))
            {
                // Frames stream once the window draws the page: the first one decoded is of the loaded page.
                Assert.True(Polling.Until(() => window.Costs.WebFramesDecoded > 0, () => engine.Step(), 15), "no frame of the page was drawn");

                window.SaveScreenshot(path);
                view.ShowLoading("#0000FF");
                window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screens", "webview-loading.png"));
            }

            using var shot = new Screenshot(path);
            Assert.Equal((360, 640), (shot.Width, shot.Height));
            var inside = shot.At(180, 300);
            Assert.True(inside.G > 200 && inside.R < 60 && inside.B < 60, $"page colour expected inside the margins, got {inside.R},{inside.G},{inside.B}");
            // One point in each margin: x 20 is left of 40, x 350 is right of 340, y 30 is above
            // 60 and y 600 is below 540.
            foreach (var (x, y) in new[] { (20, 300), (350, 300), (180, 30), (180, 600) })
            {
                var outside = shot.At(x, y);
                Assert.True(outside.G < 100, $"nothing of the page expected in the margin at {x},{y}");
            }

            using var loading = new Screenshot(Path.Combine(AppContext.BaseDirectory, "screens", "webview-loading.png"));
            Assert.True(loading.Region(40, 60, 300, 480) != shot.Region(40, 60, 300, 480), "the overlay changed nothing");
        }
        finally
        {
            // In the finally block, so that the host is disposed even when an assertion fails, and
            // while the engine it is awaited through still exists.
            engine.Await(host.DisposeAsync().AsTask());
        }
    }
}
