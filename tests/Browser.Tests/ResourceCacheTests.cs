/*
 * Checks the whole path of a mapped resource: a local DevCloudHost publishes an image and a JSON
 * file, the page asks the app to map both, and the server then refuses them. The page loads both
 * again by their old URLs and reports through AppBridge, while the server's request counts show
 * whether it was asked. The order matters: the mapping must have been answered before the refusals
 * start, or there would be nothing in the cache to serve. All waiting is done by polling that
 * steps the engine.
 */
using System.Text.Json.Nodes;
using Assets.Scripts.MessageHandler.Cache;
using DevCloud;
using Engine.Java;
using Engine.Scene;
using TestSupport;
using VornLib;

namespace Browser.Tests;

/// <summary>Resources the page had cached are served to it from the cache folder, even when their server refuses them.</summary>
public sealed class ResourceCacheTests
{
    // A 1x1 PNG.
    private static readonly byte[] Pixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    [Fact]
    public void A_mapped_image_and_fetch_load_from_the_cache_after_the_server_refuses_them()
    {
        using var data = new TempFolder();
        using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = data.Path });
        cloud.Start();
        using var engine = new TestEngine();
        Loom.Install();
        // This component must exist before the page sends its request, since the polling below
        // moves PlayerMainLoop on only through it.
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        var image = new Uri(cloud.BaseAddress, cloud.Resources.Publish("page/pixel.png", Pixel, "image/png")).ToString();
        var text = new Uri(cloud.BaseAddress, cloud.Resources.Publish("page/data.json", """{"from":"cloud"}"""u8.ToArray(), "application/json")).ToString();
        // A JSON array is also a valid script literal, so it goes into the page's call without
        // quotes around it. The single URLs below are turned into quoted literals in the same way.
        var urls = new JsonArray(image, text).ToJsonString();
        var (host, view) = PluginBridgeTests.Open(engine,
            "<script>" +
            "window.NativeMapResourceToLocal1 = s => AppBridge.call('mapped:' + s);" +
            "window.loadBoth = () => {" +
            "  const img = new Image();" +
            "  img.onload = () => AppBridge.call('img:' + img.naturalWidth);" +
            "  img.onerror = () => AppBridge.call('img:failed');" +
            $"  img.src = {JsonValue.Create(image).ToJsonString()};" +
            $"  fetch({JsonValue.Create(text).ToJsonString()}).then(r => r.text()).then(t => AppBridge.call('fetch:' + t), e => AppBridge.call('fetch:failed ' + e));" +
            "};" +
            $"AppBridge.call(JSON.stringify({{method:'NativeMapResourceToLocal',id:1,urls:{urls}}}));" +
            "</script>");
        try
        {
            // The web view's hits are reported to the cache as its type initialisation registers them.
            using (var plugin = new JavaClass("webview.plugin.CWebViewPlugin"))
            {
                plugin.CallStatic("initCacheAccessCallback", new NativeMapResourceToLocalHandler.CacheAccessCallbackProxy());
            }

            view.LoadURL("http://testapp/");
            Assert.True(
                Polling.Until(() => engine.Log.Contains("msg received not json:mapped:"), () => engine.Step(), 30),
                string.Join("\n", engine.Log.Messages));
            // The wait above accepts any mapped answer, so a failed mapping is reported here with
            // its own code and does not run into the time limit.
            Assert.True(engine.Log.Contains("msg received not json:mapped:{\"code\":0,\"message\":\"\"}"));

            cloud.Resources.Refuse("page/pixel.png");
            cloud.Resources.Refuse("page/data.json");
            // The baseline is taken after the mapping's own downloads. An unchanged total later
            // shows that neither load reached the server.
            var requests = cloud.Resources.RequestsOf("page/pixel.png") + cloud.Resources.RequestsOf("page/data.json");
            view.EvaluateJS("loadBoth()");

            // The page reports failures under the same "img:" and "fetch:" prefixes, so the wait
            // ends either way and the exact checks below decide.
            Assert.True(
                Polling.Until(() => engine.Log.Contains("msg received not json:img:") && engine.Log.Contains("msg received not json:fetch:"), () => engine.Step(), 30),
                string.Join("\n", engine.Log.Messages));
            // The 1 is the natural width of the one-pixel image, so the picture was decoded and
            // not merely delivered.
            Assert.True(engine.Log.Contains("msg received not json:img:1"));
            Assert.True(engine.Log.Contains("msg received not json:fetch:{\"from\":\"cloud\"}"));
            Assert.Equal(requests, cloud.Resources.RequestsOf("page/pixel.png") + cloud.Resources.RequestsOf("page/data.json"));

            // Both hits reached the cache's access records.
            Assert.True(Polling.Until(
                () => File.ReadAllText(Path.Combine(NativeMapResourceToLocalHandler.GetResourceCacheDirectory(), "cache_metadata.json")).Split("\"accessCount\": 2").Length == 3,
                () => engine.Step(),
                10));
        }
        finally
        {
            engine.Await(host.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Calls PlayerMainLoop.Update from the component's own update, so that the loop advances as
    /// the engine is stepped.
    /// </summary>
    private sealed class FrameLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
