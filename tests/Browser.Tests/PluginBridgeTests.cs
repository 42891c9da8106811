/*
 * Runs the app's WebViewObject and message handlers against a real browser through
 * WebViewPluginHost, inside a TestEngine that the test steps by hand. Open prepares this: it
 * writes the page, builds the host and registers it, and only then adds and initialises the
 * component. The page reports back with AppBridge.call, whose text, when it is not JSON, appears
 * in the engine's log after "msg received not json:", and the tests step until that line is there.
 * The caller owns the host that Open returns and disposes it in a finally block, before the engine
 * goes.
 */
using System.Text.Json;
using Assets;
using Assets.Scripts.MessageHandler;
using Engine.Java;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using Platform.WebView.Plugin;
using TestSupport;
using WebView;

namespace Browser.Tests;

/// <summary>The app's web view component and bridge over the real plug-in and browser.</summary>
public sealed class PluginBridgeTests
{
    /// <summary>
    /// Characters that are easily damaged on the way through JSON and script: both quotes, a
    /// backslash, control characters, the JavaScript line terminators U+2028 and U+2029, and
    /// Chinese text.
    /// </summary>
    private const string Tricky = "a\"b\\c\nd\re\tf\u2028g\u2029中文'h";

    // The engine's main thread runs these tests, so nothing here awaits: a continuation would wait
    // for a frame that the waiting test never steps.
    internal static (WebViewPluginHost Host, WebViewObject View) Open(TestEngine engine, string indexHtml, IReadOnlyList<string>? chooserFiles = null, bool startBrowserEarly = false)
    {
        var webRoot = Path.Combine(engine.Settings.PersistentDataPath, "webserver");
        Directory.CreateDirectory(webRoot);
        File.WriteAllText(Path.Combine(webRoot, "index.html"), indexHtml);
        var host = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "testapp", WebRoot = webRoot, FileChooserFiles = chooserFiles ?? [] });
        if (startBrowserEarly)
        {
            host.StartBrowser();
        }

        WebViewPluginClasses.Register(host);
        var view = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
        using (var tool = new JavaClass(UserAgentToolClass.Name))
        {
            // Bridge calls from the page reach the app's handlers through this callback. The "
            // ShellTest" suffix is what the user agent test looks for at the end of
            // navigator.userAgent.
            view.Init(cb: text => Main.WebViewMessage(view, text), ua: tool.CallStatic<string>("getUserAgent", (object?)null) + " ShellTest", env: "qa");
        }

        Assert.True(engine.StepUntil(view.IsInitialized, 3000), "the web view was not created: " + string.Join("\n", engine.Log.Messages));
        return (host, view);
    }

    [Fact]
    public void StorageSetThenGetAnswerThroughThePagesFunctions()
    {
        using var engine = new TestEngine();
        // Serialising gives a quoted literal that can be pasted into the script below; the default
        // encoder writes quotes, line separators and Chinese text as escapes, so none of them can
        // end the string early.
        var value = JsonSerializer.Serialize(Tricky);
        // An answer calls the page function named after the request's method and id. The answer to
        // NativeStorageSet with id 1 therefore runs NativeStorageSet1, which asks for the key with
        // id 2, and that answer runs NativeStorageGet2 with the value. Seeing 'done' in the log
        // means that the whole chain has run.
        var (host, view) = Open(engine,
            "<script>" +
            "window.NativeStorageSet1 = () => AppBridge.call(JSON.stringify({method:'NativeStorageGet',id:2,key:'k'}));" +
            "window.NativeStorageGet2 = v => { window.got = v; AppBridge.call('done'); };" +
            "AppBridge.call(JSON.stringify({method:'NativeStorageSet',id:1,key:'k',value:" + value + "}));" +
            "</script>");
        try
        {
            view.LoadURL("http://testapp/");

            Assert.True(engine.StepUntil(() => engine.Log.Contains("msg received not json:done"), 3000), string.Join("\n", engine.Log.Messages));
            Assert.Equal(Tricky, Preferences.GetString("k"));
            Assert.Equal(Tricky, engine.Await(host.Views[0].View!.EvaluateAsync("window.got"))?.GetString());
            Assert.DoesNotContain(engine.Log.Messages, m => m.Contains("中文", StringComparison.Ordinal));
        }
        finally
        {
            engine.Await(host.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void AViewOnThePageMadeReadyAtStartHasTheAppsUserAgentAndBridge()
    {
        using var engine = new TestEngine();
        // The browser is started before Init hands over the user agent, so this shows that the
        // agent still reaches a page that was made ready earlier.
        var (host, view) = Open(engine, "<script>AppBridge.call('agent:' + navigator.userAgent)</script>", startBrowserEarly: true);
        try
        {
            view.LoadURL("http://testapp/");

            Assert.True(engine.StepUntil(() => engine.Log.Contains("msg received not json:agent:"), 3000), string.Join("\n", engine.Log.Messages));
            Assert.EndsWith(" ShellTest", engine.Log.Messages.First(m => m.Contains("msg received not json:agent:", StringComparison.Ordinal)));
        }
        finally
        {
            engine.Await(host.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void DoubleSerialisedAnswersParseBackToTheSameObjectInThePage()
    {
        using var engine = new TestEngine();
        var (host, view) = Open(engine,
            "<script>window.answers = []; window.NativeX7 = s => answers.push(JSON.parse(s)); AppBridge.call('ready');</script>");
        try
        {
            view.LoadURL("http://testapp/");
            // Answer only once the page's own script has run: the load progress can read 100 for the
            // blank document that comes before it.
            Assert.True(engine.StepUntil(() => engine.Log.Contains("msg received not json:ready"), 3000), string.Join("\n", engine.Log.Messages));

            var answer = new TrickyAnswer { text = Tricky, code = 7 };
            // Method and id together name the page function NativeX7 defined above; a different id
            // would call a function the page does not have.
            var request = new BaseMethod { method = "NativeX", id = 7 };
            BaseHandler.Response(view, request, answer);
            BaseHandler.ResponseUnguarded(view, request, answer);
            BaseHandler.ResponseObject(view, request, answer);
            var page = host.Views[0].View!;
            // Three answers were sent but two are awaited, because only those that arrive as JSON
            // text get through JSON.parse and into the array.
            JsonElement? got = null;
            Assert.True(engine.StepUntil(() => (got = engine.Await(page.EvaluateAsync("answers")))?.GetArrayLength() == 2, 300));

            foreach (var parsed in got!.Value.EnumerateArray())
            {
                Assert.Equal(Tricky, parsed.GetProperty("text").GetString());
                Assert.Equal(7, parsed.GetProperty("code").GetInt32());
                // GetProperty throws when a name is absent, so a null field has to be sent as an
                // explicit null and not left out.
                Assert.Equal(JsonValueKind.Null, parsed.GetProperty("missing").ValueKind);
            }

            // The object form hands the page an object, which its JSON.parse refuses: logged, not answered.
            Assert.True(engine.Log.Contains("a script failed in the page", LogLevel.Warning));
        }
        finally
        {
            engine.Await(host.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// The field names become the JSON property names that the test reads back, so renaming a field
    /// here breaks those lookups.
    /// </summary>
    public sealed class TrickyAnswer
    {
        public string? text;
        public int code;
        public string? missing;
    }
}
