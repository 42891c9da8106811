/*
 * Loads a page in the browser that asks for two captures of itself at once, then follows the first
 * to a JPEG downloaded from the local object store. The page keeps each reply in `window.answers`,
 * and the test steps the engine until both are there. Process-wide settings direct the upload to
 * the test cloud, so they are set before the page loads and cleared in the finally block.
 */
using System.Text.Json;
using Assets.Scripts;
using BuildClient;
using Engine.Scene;
using Engine.Storage;
using ObjectStorage;
using TencentOss;
using TestSupport;
using TestSupport.Cloud;
using VornLib;

namespace Browser.Tests;

/// <summary>The page's capture request over the real browser, uploaded to the local object store.</summary>
public sealed class WebviewCaptureTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    private static readonly HttpClient Http = new();

    [Fact]
    public void A_captured_region_comes_back_as_an_uploaded_jpeg_within_the_size_limit_and_a_capture_meanwhile_is_busy()
    {
        cloud.Reset();
        using var engine = new TestEngine();
        Loom.Install();
        // PlayerMainLoop advances here only through this component's Update, so it moves on as the
        // engine steps.
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        GlobalSettings.config = new ConfigText { devType = "qa" };
        OssHelperV2.publicKey = cloud.Host.PublicKey;
        OssHelperV2.TestServiceHost = cloud.Host.BaseAddress.ToString();
        ObjectStorageConfig.DefaultEndpoint = cloud.Host.ObjectStoreEndpoint;
        var (host, view) = PluginBridgeTests.Open(engine,
            "<body style=\"margin:0;background:#0a8\"><div style=\"height:900px\"></div><script>" +
            "window.answers = {};" +
            "window.NativeWebviewCapture1 = s => { answers[1] = JSON.parse(s); AppBridge.call('answered'); };" +
            "window.NativeWebviewCapture2 = s => { answers[2] = JSON.parse(s); AppBridge.call('answered'); };" +
            "AppBridge.call(JSON.stringify({method:'NativeWebviewCapture',id:1,maxSize:160,quality:80,top:10,left:20,width:400,height:300}));" +
            "AppBridge.call(JSON.stringify({method:'NativeWebviewCapture',id:2}));" +
            "</script></body>");
        try
        {
            view.LoadURL("http://testapp/");
            var page = host.Views[0].View!;
            JsonElement? answers = null;
            // The null-conditional count compares as false while the page has no `answers` yet, so
            // polling goes on instead of throwing.
            Assert.True(
                engine.StepUntil(() => (answers = engine.Await(page.EvaluateAsync("answers")))?.EnumerateObject().Count() == 2, 20_000),
                string.Join("\n", engine.Log.Messages));

            // The script sends request 2 without waiting for reply 1, so it arrives while that
            // capture is running and gets code 11 with an empty url.
            var busy = answers!.Value.GetProperty("2");
            Assert.Equal((11, string.Empty), (busy.GetProperty("code").GetInt32(), busy.GetProperty("url").GetString()));

            var captured = answers.Value.GetProperty("1");
            Assert.Equal(0, captured.GetProperty("code").GetInt32());
            var url = captured.GetProperty("url").GetString()!;
            var jpeg = engine.Await(Http.GetByteArrayAsync(url));
            var file = Path.Combine(engine.Root, "downloaded.jpg");
            File.WriteAllBytes(file, jpeg);
            // maxSize 160 bounds the longer side: 400 shrinks by 0.4 to 160, and 300 by the same
            // factor to 120.
            Assert.Equal((160, 120), JpegSize.Read(file));
            // GetFiles throws if the folder is missing, so this checks both that the capture went
            // through it and that no file stayed behind.
            Assert.Empty(Directory.GetFiles(Path.Combine(AppFolders.PersistentDataPath, "WebViewCapture")));
        }
        finally
        {
            engine.Await(host.DisposeAsync().AsTask());
            GlobalSettings.config = null;
            OssHelperV2.publicKey = string.Empty;
            OssHelperV2.TestServiceHost = null;
            ObjectStorageConfig.DefaultEndpoint = null;
        }
    }

    private sealed class FrameLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
