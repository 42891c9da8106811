/*
 * Drives WebViewObject against a fake Java plugin on a headless engine. Calls from the view end up
 * in the plugin's log; messages posted by the plugin wait in a queue that the view drains during a
 * frame, so a test posts, steps the engine and then looks at what the callbacks received. The
 * engine and the fake come before the view, because Init finds the plugin by itself.
 */
using Engine.Scene;
using TestSupport;
using TestSupport.Java;
using TestSupport.WebView;

namespace WebView.Tests;

public sealed class WebViewObjectTests
{
    /// <summary>
    /// Puts a different word before each callback's text, so one list shows which callback ran,
    /// with what, and in which order.
    /// </summary>
    private static (WebViewObject View, List<string> Seen) Open(FakeWebViewPlugin plugin)
    {
        var seen = new List<string>();
        var view = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
        view.Init(
            cb: t => seen.Add("js " + t),
            err: t => seen.Add("error " + t),
            httpErr: t => seen.Add("http " + t),
            ld: t => seen.Add("loaded " + t),
            started: t => seen.Add("started " + t),
            hooked: t => seen.Add("hooked " + t),
            cookies: t => seen.Add("cookies " + t),
            ua: "UA",
            env: "qa");
        return (view, seen);
    }

    [Fact]
    public void InitCreatesThePluginWithNameUserAgentAndEnvironment()
    {
        using var engine = new TestEngine();
        var plugin = new FakeWebViewPlugin();
        Open(plugin);

        // The first Init argument is the scene object's name; the user agent and the environment
        // are the values given in Open.
        Assert.Equal(
            [
                "new webview.plugin.CWebViewPlugin()",
                "webview.plugin.CWebViewPlugin.forceBringToFront = true",
                "webview.plugin.CWebViewPlugin#Init(\"WebViewObject\", false, true, 0, \"UA\", 0, \"qa\")",
            ],
            plugin.Log.Lines);
    }

    [Fact]
    public void OneFrameDeliversEveryQueuedMessageInOrderSplitAtTheFirstColon()
    {
        using var engine = new TestEngine();
        var plugin = new FakeWebViewPlugin();
        var (_, seen) = Open(plugin);
        plugin.Post("CallOnStarted", "http://app/");
        // Without a colon there is no message name, so this one is dropped, as is the unknown
        // SomethingElse below. Ten messages give eight callbacks.
        plugin.PostRaw("no colon here");
        plugin.Post("CallFromJS", "{\"a\":\"b:c\"}");
        plugin.Post("CallOnError", "DidTerminate: gone");
        plugin.Post("CallOnHttpError", "404");
        plugin.Post("CallOnLoaded", "http://app/");
        plugin.Post("CallOnHooked", "http://hook/");
        plugin.Post("CallOnCookies", "a=b");
        plugin.Post("SomethingElse", "x");
        // An empty text is still a message and reaches the callback as an empty string.
        plugin.Post("CallFromJS", "");

        engine.Step();

        Assert.Equal(
            ["started http://app/", "js {\"a\":\"b:c\"}", "error DidTerminate: gone", "http 404", "loaded http://app/",
                "hooked http://hook/", "cookies a=b", "js "],
            seen);
    }

    [Fact]
    public void ADrainStopsOnceItsShareOfTheFrameIsSpentAndTheRestFollowsInOrder()
    {
        using var engine = new TestEngine();
        var plugin = new FakeWebViewPlugin();
        var seen = new List<string>();
        var view = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
        // Each text takes 2 ms of the 5 ms a frame's drain may take: three texts a frame.
        view.Init(cb: t =>
        {
            seen.Add(t);
            // Moves the manual clock inside the callback, which makes the cost of a message exact.
            // After two texts 4 ms are spent and a third may start; after it 6 ms are spent and
            // the drain stops.
            engine.Clock.Advance(0.002);
        });
        var texts = Enumerable.Range(0, 8).Select(i => i.ToString()).ToArray();
        foreach (var text in texts)
        {
            plugin.Post("CallFromJS", text);
        }

        var delivered = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            engine.Step();
            delivered.Add(seen.Count);
        }

        // Eight texts go out as 3, 3 and 2, and the fourth frame finds the queue empty.
        Assert.Equal([3, 6, 8, 8], delivered);
        Assert.Equal(texts, seen);
    }

    [Fact]
    public void APausedViewIsNotDrainedUntilResumed()
    {
        using var engine = new TestEngine();
        var plugin = new FakeWebViewPlugin();
        var (_, seen) = Open(plugin);
        plugin.Post("CallFromJS", "one");

        // The message is already queued, so only the pause can keep it from being delivered in
        // this frame.
        SceneGraph.SendPause(true);
        engine.Step();
        Assert.Empty(seen);

        SceneGraph.SendPause(false);
        engine.Step();
        Assert.Equal(["js one"], seen);
        Assert.Equal(["webview.plugin.CWebViewPlugin#OnApplicationPause(true)", "webview.plugin.CWebViewPlugin#OnApplicationPause(false)"],
            plugin.Calls("OnApplicationPause").Select(c => c.ToString()));
    }

    [Fact]
    public void MarginsAreSentOnlyWhenTheyChangeAndTheKeyboardRaisesTheBottom()
    {
        using var engine = new TestEngine();
        var plugin = new FakeWebViewPlugin();
        var (view, _) = Open(plugin);

        // The first call is sent although all margins are zero, since nothing has been sent
        // before; the equal second call is not.
        view.SetMargins(0, 0, 0, 0);
        view.SetMargins(0, 0, 0, 0);
        // The keyboard height becomes the bottom margin. The same height again changes nothing and
        // sends nothing, and 0 brings back the margins set before. Six steps therefore give four
        // calls.
        plugin.Post("SetKeyboardVisible", "700");
        engine.Step();
        plugin.Post("SetKeyboardVisible", "700");
        engine.Step();
        plugin.Post("SetKeyboardVisible", "0");
        engine.Step();
        view.SetMargins(10, 20, 30, 40);

        Assert.Equal(["(0, 0, 0, 0)", "(0, 0, 0, 700)", "(0, 0, 0, 0)", "(10, 20, 30, 40)"],
            plugin.Calls("SetMargins").Select(c => "(" + JavaCall.Format(c.Args) + ")"));
        Assert.False(view.IsKeyboardVisible);
    }

    [Fact]
    public void AnUnreadableKeyboardHeightEndsThatFramesDrainAndTheRestComesNextFrame()
    {
        using var engine = new TestEngine();
        var plugin = new FakeWebViewPlugin();
        var (_, seen) = Open(plugin);
        // This text cannot be parsed as a number. The exception leaves the drain and is logged, so
        // the next message stays queued.
        plugin.Post("SetKeyboardVisible", "tall");
        plugin.Post("CallFromJS", "after");

        engine.Step();
        Assert.Empty(seen);
        Assert.True(engine.Log.Contains("FormatException"));

        // The bad message was already taken off the queue, so it does not fail again and block the
        // one behind it.
        engine.Step();
        Assert.Equal(["js after"], seen);
    }

    [Fact]
    public void ADestroyedViewDoesNothingAndAnswersFalse()
    {
        using var engine = new TestEngine();
        // The fake keeps answering true, so a false after the destruction can only come from the
        // view.
        var plugin = new FakeWebViewPlugin { CanGoBack = true };
        var (view, _) = Open(plugin);
        Assert.True(view.CanGoBack());

        view.Owner.Destroy();
        // Cleared after the destruction, so that calls made while tearing down do not count
        // against the later ones.
        plugin.Log.Clear();
        view.EvaluateJS("x()");
        view.LoadURL("http://app/");

        Assert.False(view.CanGoBack());
        Assert.False(view.IsInitialized());
        Assert.Empty(plugin.Log.Calls);
    }

    [Fact]
    public void LoadingOverlayDefaultsToRedAndLoadsSkipEmptyAddresses()
    {
        using var engine = new TestEngine();
        var plugin = new FakeWebViewPlugin();
        var (view, _) = Open(plugin);

        view.ShowLoading(null);
        view.ShowLoading();
        view.LoadURL("");
        // Unlike an empty address, a null base address does not stop the load; it is passed on as
        // an empty string.
        view.LoadHTML("<p>x</p>", null!);

        Assert.Equal(["\"#FF0000\"", "\"#FF0000\""], plugin.Calls("ShowLoading").Select(c => JavaCall.Format(c.Args)));
        Assert.Empty(plugin.Calls("LoadURL"));
        Assert.Equal("\"<p>x</p>\", \"\"", JavaCall.Format(Assert.Single(plugin.Calls("LoadHTML")).Args));
    }

    [Fact]
    public void ASecondCaptureWhileOneRunsIsAnsweredBusyAndTheFirstCompletesOnTheMainThread()
    {
        using var engine = new TestEngine();
        // The fake answers from a worker thread with the path it was given and code 0, so the view
        // has to bring the result over to the main thread.
        var plugin = new FakeWebViewPlugin
        {
            OnCapture = call => call.CallProxy(ProxyDelivery.WorkerThread, 7, "OnCaptured", call.Arg<string>(0), 0),
        };
        var (view, _) = Open(plugin);
        var results = new List<(string, int, bool)>();
        // Notes for each result whether it arrived on the main thread.
        void Done(string p, int c) => results.Add((p, c, Engine.Threading.MainThread.IsCurrent));

        view.Capture("/tmp/a.jpg", 720, 100, 0, 0, 1920, 1080, Done);
        // The first capture has not been answered yet, so this one gets CaptureBusy from the view
        // and never reaches the plugin.
        view.Capture("/tmp/b.jpg", 720, 100, 0, 0, 1920, 1080, Done);
        Assert.True(engine.StepUntil(() => results.Count == 2, 500));

        // b comes first because its refusal does not wait for the plugin, while the result of a
        // does.
        Assert.Equal([("/tmp/b.jpg", WebViewObject.CaptureBusy, true), ("/tmp/a.jpg", 0, true)], results);
        Assert.Single(plugin.Calls("Capture"));
    }
}
