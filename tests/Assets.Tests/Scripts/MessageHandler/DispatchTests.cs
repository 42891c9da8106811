/*
 * Sends raw page texts through the bridge and checks what is run in the page, what is logged and
 * what changes in preferences, the URL opener or the web view plugin. Send delivers one text and
 * returns the scripts it produced; Post only queues a text, so several can be handled in one frame
 * after a Step or StepSeconds. Bad requests are paired with a good one in several tests, to show
 * that a failure stays with its own text. Opener is static, so tests that set it clear it in a
 * finally block.
 */
using Assets.Scripts;
using Engine.Device;
using Engine.Logging;
using Engine.Storage;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler;

public sealed class DispatchTests
{
    [Fact]
    public void AnUnknownMethodIsLoggedWithItsNameAndGetsNoAnswerWhileTheNextTextStillRuns()
    {
        using var engine = new TestEngine(s => s with { Version = "2.3.4" });
        var bridge = new BridgeHarness(engine);

        Assert.Empty(bridge.Send(engine, "{\"method\":\"NativeNoSuchThing\",\"id\":3}"));
        // Method names are matched with their case, so this spelling is as unknown as an invented
        // name. The next two texts fail differently: one is cut-off JSON, the other has no method.
        Assert.Empty(bridge.Send(engine, "{\"method\":\"nativegetversion\",\"id\":3}"));
        Assert.Empty(bridge.Send(engine, "{\"method\":"));
        Assert.Empty(bridge.Send(engine, "{\"id\":1}"));

        Assert.True(engine.Log.Contains("还未实现的处理器NativeNoSuchThing", LogLevel.Exception));
        Assert.True(engine.Log.Contains("还未实现的处理器nativegetversion", LogLevel.Exception));
        // The bridge still works after four bad texts, and a request without an id is answered as
        // id 0.
        Assert.Equal(["window.NativeGetVersion0(\"2.3.4\")"], bridge.Send(engine, "{\"method\":\"NativeGetVersion\"}"));
    }

    [Fact]
    public void ATextWithADuplicateNameIsDroppedAloneAndTheNextTextOfTheFrameIsAnswered()
    {
        using var engine = new TestEngine(s => s with { Version = "2.3.4" });
        var bridge = new BridgeHarness(engine);

        // Both texts are posted before the single Step, so they are handled in the same frame and
        // the first one's exception must not stop the second.
        bridge.Plugin.Post("CallFromJS", "{\"method\":\"NativeGetVersion\",\"id\":1,\"id\":2}");
        bridge.Plugin.Post("CallFromJS", "{\"method\":\"NativeGetVersion\",\"id\":3}");
        engine.Step();

        Assert.Equal(["window.NativeGetVersion3(\"2.3.4\")"], bridge.Plugin.Scripts);
        // The first text is exactly 43 characters long. Its content is withheld from this line
        // because JSON that can't be read can't have its secrets masked.
        Assert.True(engine.Log.Contains("msg received json:(unreadable JSON of 43 characters)"));
        Assert.True(engine.Log.Contains("JsonException", LogLevel.Exception));
    }

    /// <summary>
    /// The last row sends the lowest int as a quoted string, which is still read as a number and
    /// refused by the same rule.
    /// </summary>
    [Theory]
    [InlineData("-5", "-5")]
    [InlineData("-1", "-1")]
    [InlineData("\"-2147483648\"", "-2147483648")]
    public void ANegativeIdIsRefusedAsABadRequestWithoutAnAnswer(string id, string logged)
    {
        using var engine = new TestEngine(s => s with { Version = "2.3.4" });
        var bridge = new BridgeHarness(engine);

        Assert.Empty(bridge.Send(engine, "{\"method\":\"NativeGetVersion\",\"id\":" + id + "}"));
        // Zero is the lowest id accepted, so the refusal begins at -1.
        Assert.Equal(["window.NativeGetVersion0(\"2.3.4\")"], bridge.Send(engine, "{\"method\":\"NativeGetVersion\",\"id\":0}"));

        Assert.True(engine.Log.Contains("msg refused: a bad request, its id " + logged + " is below 0; no answer", LogLevel.Warning));
    }

    [Fact]
    public void LongTextsReachTheLogCutToTheirStartAndLength()
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);
        var name = new string('n', 50_000);
        // Three ways for a long text to reach the log: as an unknown method's name, as a property
        // name, and as text that isn't JSON.
        string[] texts = ["{\"method\":\"" + name + "\",\"id\":1}", "{\"method\":\"NativeNoSuchThing\",\"" + name + "\":1}", "ua=" + name];

        foreach (var text in texts)
        {
            bridge.Send(engine, text);
        }

        // The 200 spare characters leave room for the words around the cut text, such as the
        // prefix and the length note.
        Assert.All(engine.Log.Messages, m => Assert.InRange(m.Length, 0, BridgeLogText.MaxLength + 200));
        Assert.True(engine.Log.Contains("msg received json:{\"method\":\"nnnn"));
        Assert.True(engine.Log.Contains("还未实现的处理器nnnn", LogLevel.Exception));
        Assert.True(engine.Log.Contains("msg received not json:ua=nnnn"));
        // The note gives the length of the whole text, not of the part kept: the last text counts
        // 3 + 50,000 = 50,003 characters. The 20-character start serves as the failure message, so
        // a failing case can be told apart without printing it all.
        Assert.All(texts, t => Assert.True(engine.Log.Contains($"… (cut; {t.Length} characters)"), t[..20]));
    }

    [Fact]
    public void TextsThatAreNotJsonAreLoggedButStillSetTheCurrentWebView()
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);

        // The leading space alone makes this text count as not JSON, so the otherwise valid
        // request is not run.
        Assert.Empty(bridge.Send(engine, " {\"method\":\"NativeGetVersion\",\"id\":1}"));
        Assert.Empty(bridge.Send(engine, "ua=Mozilla/5.0"));

        Assert.Same(bridge.View, GlobalWebView.@object);
        Assert.True(engine.Log.Contains("msg received not json:ua=Mozilla/5.0"));
        Assert.True(engine.Log.Contains("msg received not json: {"));
    }

    [Fact]
    public void TheLogShowsMethodAndIdWithSecretsAndStoredValuesHidden()
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);

        bridge.Send(engine, "{\"method\":\"NativeStorageSet\",\"id\":4,\"key\":\"k\",\"value\":\"hunter2\"}");
        bridge.Send(engine, "{\"method\":\"NativeSetConfig\",\"id\":5,\"asr\":{\"secretKey\":\"S3CR3T\",\"appId\":\"a1\"},\"token\":\"T0K\"}");

        // Joins the whole log, so a secret written by any later step of the handling would be
        // found as well as one in the received line. Masking must also reach nested objects, such
        // as asr here.
        var lines = string.Join("\n", engine.Log.Messages);
        Assert.Contains("msg received json:{\"method\":\"NativeStorageSet\",\"id\":4,\"key\":\"k\",\"value\":\"***\"}", lines);
        Assert.Contains("\"appId\":\"***\"", lines); // app ids are kept out of the log, like the voice channel's
        Assert.DoesNotContain("hunter2", lines);
        Assert.DoesNotContain("S3CR3T", lines);
        Assert.DoesNotContain("T0K", lines);
    }

    [Fact]
    public void StorageRoundTripsThroughThePreferences()
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);
        // Held in JSON-escaped form so it can be pasted into the request. It is stored decoded, as
        // say "hi" \ 你好, and escaped again in the answer.
        const string value = "say \\\"hi\\\" \\\\ 你好";

        // The set answer tests that the page's callback exists before calling it, while the get
        // answer below calls it outright.
        Assert.Equal(["if(window.NativeStorageSet1)window.NativeStorageSet1()"],
            bridge.Send(engine, "{\"method\":\"NativeStorageSet\",\"id\":1,\"key\":\"greeting\",\"value\":\"" + value + "\"}"));
        Assert.Equal("say \"hi\" \\ 你好", Preferences.GetString("greeting"));
        Assert.Equal(["window.NativeStorageGet2(\"say \\\"hi\\\" \\\\ 你好\")"],
            bridge.Send(engine, "{\"method\":\"NativeStorageGet\",\"id\":2,\"key\":\"greeting\"}"));
        Assert.Equal(["window.NativeStorageGet3(\"\")"], bridge.Send(engine, "{\"method\":\"NativeStorageGet\",\"id\":3,\"key\":\"never\"}"));

        // Written straight to the preferences, not through the bridge: remove must leave this
        // other key alone, while clear wipes it too.
        Preferences.SetString("ACCESS_USER_ID", "u1");
        Assert.Empty(bridge.Send(engine, "{\"method\":\"NativeStorageRemove\",\"id\":4,\"key\":\"greeting\"}"));
        Assert.False(Preferences.HasKey("greeting"));
        Assert.True(Preferences.HasKey("ACCESS_USER_ID"));
        Assert.Empty(bridge.Send(engine, "{\"method\":\"NativeStorageClear\",\"id\":5}"));
        Assert.False(Preferences.HasKey("ACCESS_USER_ID"));

        Assert.Equal(["if(window.NativeStorageSet6)window.NativeStorageSet6()"],
            bridge.Send(engine, "{\"method\":\"NativeStorageSet\",\"id\":6,\"key\":\"greeting\"}"));
        Assert.True(Preferences.HasKey("greeting"));
        // The fallback "absent" tells a stored empty string from a missing key: a set without a
        // value still creates the entry.
        Assert.Equal(string.Empty, Preferences.GetString("greeting", "absent"));

        // A missing key is different from a missing value: it ends in a logged exception and the
        // page gets no answer.
        Assert.Empty(bridge.Send(engine, "{\"method\":\"NativeStorageSet\",\"id\":7,\"value\":\"v\"}"));
        Assert.True(engine.Log.Contains("ArgumentNullException", LogLevel.Exception));
    }

    /// <summary>
    /// Looks names up with their case, as dispatch does, and answers false, not an error, when the
    /// name is missing.
    /// </summary>
    [Theory]
    [InlineData("NativeIsSupport", "true")]
    [InlineData("NativeStorageGet", "true")]
    [InlineData("NativeShare", "true")]
    [InlineData("NativeScreenAdaptation", "true")]
    [InlineData("NativeScreenOrientation", "true")]
    [InlineData("NativeWebviewCapture", "true")]
    [InlineData("NativeStartCozeAgent", "true")]
    [InlineData("NativeUpdateCozeAgent", "true")]
    [InlineData("NativeStopCozeAgent", "true")]
    [InlineData("NativeFaceTalkStart", "true")]
    [InlineData("nativeissupport", "false")]
    [InlineData(null, "false")]
    public void IsSupportAnswersWhetherAHandlerIsRegistered(string? name, string expected)
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);
        var field = name == null ? string.Empty : ",\"methodName\":\"" + name + "\"";

        Assert.Equal(["window.NativeIsSupport9(\"{\\\"isSupport\\\":" + expected + "}\")"],
            bridge.Send(engine, "{\"method\":\"NativeIsSupport\",\"id\":9" + field + "}"));
    }

    [Theory]
    [InlineData("https://example.com/a?b=1", "https://example.com/a?b=1")]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("  https://example.com/x", "https://example.com/x")]
    [InlineData("https://example.com/a\\r\\nb\\tc", "https://example.com/a%0D%0Ab%09c")]
    [InlineData("https://exa\\nmple.com/", null)]
    [InlineData("HTTPS://Example.COM", "https://example.com/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("--help", null)]
    [InlineData(null, null)]
    public void OpenUrlOpensOnlyTheParsedFormOfWebAddressesAndNeverAnswers(string? url, string? opened)
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);
        var seen = new List<string>();
        UrlOpener.Opener = seen.Add;
        try
        {
            var field = url == null ? string.Empty : ",\"url\":\"" + url + "\"";
            Assert.Empty(bridge.Send(engine, "{\"method\":\"NativeOpenURL\",\"id\":1" + field + "}"));
        }
        finally
        {
            UrlOpener.Opener = null;
        }

        Assert.Equal(opened != null ? [opened] : [], seen);
    }

    [Fact]
    public void OpenUrlOpensAtMostOneAddressASecond()
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);
        var seen = new List<string>();
        UrlOpener.Opener = seen.Add;
        try
        {
            // All 300 requests wait in the queue before any time passes, so only the first can be
            // opened within the second.
            for (var i = 0; i < 300; i++)
            {
                bridge.Plugin.Post("CallFromJS", "{\"method\":\"NativeOpenURL\",\"url\":\"https://example.com/" + i + "\"}");
            }

            engine.StepSeconds(0.9);
            Assert.Equal(["https://example.com/0"], seen);
            // Brings the clock to about 1.1 s, past the limit. The final list holds just the first
            // and the new address, which shows that refused requests are dropped and not kept for
            // later.
            engine.StepSeconds(0.2);
            bridge.Send(engine, "{\"method\":\"NativeOpenURL\",\"url\":\"https://example.com/later\"}");
        }
        finally
        {
            UrlOpener.Opener = null;
        }

        Assert.Equal(["https://example.com/0", "https://example.com/later"], seen);
        Assert.True(engine.Log.Contains("NativeOpenURL: another address was opened less than a second ago; the request was refused", LogLevel.Warning));
    }

    [Fact]
    public void LoadingMethodsDriveTheScenesWebViewAndAnswerZero()
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);

        var shown = Assert.Single(bridge.Send(engine, "{\"method\":\"NativeShowLoading\",\"id\":1}"));
        var hidden = Assert.Single(bridge.Send(engine, "{\"method\":\"NativeHideLoading\",\"id\":2,\"bizId\":\"b\"}"));

        // The pattern always matches and only gives the arguments a name. The request has no
        // colour, so #FF0000 is the handler's default.
        Assert.Equal("\"#FF0000\"", Assert.Single(bridge.Plugin.Calls("ShowLoading")).Args is var a ? TestSupport.Java.JavaCall.Format(a) : null);
        Assert.Single(bridge.Plugin.Calls("HideLoading"));
        // Compares only the start, because the timestamp that follows changes from run to run.
        Assert.StartsWith("if(window.NativeShowLoading1)window.NativeShowLoading1(\"{\\\"code\\\":0,\\\"message\\\":\\\"加载动画已显示\\\",\\\"timestamp\\\":", shown);
        Assert.StartsWith("if(window.NativeHideLoading2)window.NativeHideLoading2(\"{\\\"code\\\":0,\\\"message\\\":\\\"加载动画已隐藏\\\",\\\"timestamp\\\":", hidden);
        Assert.True(engine.Log.Contains("[NativeShowLoading] 成功调用WebView.ShowLoading(#FF0000)"));
    }

    // The answer itself is seen in the test above: with no web view in the scene, the requesting
    // view is gone too, so what shows here is the warning and a handling that ends without a failure.
    [Theory]
    [InlineData("NativeShowLoading", "[NativeShowLoading] 未找到WebViewObject实例", "ShowLoading")]
    [InlineData("NativeHideLoading", "[NativeHideLoading] 未找到WebViewObject实例", "HideLoading")]
    public void LoadingWithoutAWebViewInTheSceneWarnsAndCompletesWithoutAFailure(string method, string warning, string overlayCall)
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);
        var view = bridge.View;
        view.Owner.Destroy();

        // Calls the handler directly, since the destroyed view can no longer deliver a text. The
        // next assertion, made without awaiting, requires that the handling has already finished.
        var handling = Assets.Scripts.MessageHandler.Handler.Query(method).HandleAsync(view, "{\"method\":\"" + method + "\",\"id\":1}");

        Assert.True(handling.IsCompletedSuccessfully);
        Assert.True(engine.Log.Contains(warning, LogLevel.Warning));
        Assert.DoesNotContain(engine.Log.Entries, e => e.Level >= LogLevel.Error);
        Assert.Empty(bridge.Plugin.Calls(overlayCall));
    }
}
