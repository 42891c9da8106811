using Assets.Scripts;
using Assets.Scripts.MessageHandler;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler;

public sealed class AnswerFormTests
{
    // Quote, backslash, line breaks, a tab, U+2028 and Chinese text.
    public const string Tricky = "a\"b\\c\nd\re\tf\u2028g中文'h";

    public sealed class Answer
    {
        public string? text;
        public int code;
        public string? missing;
    }

    private static readonly BaseMethod Request = new() { method = "NativeX", id = 7 };

    public static TheoryData<string, Action<Assets.Scripts.MessageHandler.BaseMethod, global::WebView.WebViewObject>, string> Forms => new()
    {
        { "guarded", (m, v) => BaseHandler.Response(v, m, new Answer { text = Tricky, code = 1 }),
            """if(window.NativeX7)window.NativeX7("{\"text\":\"a\\\"b\\\\c\\nd\\re\\tf\\u2028g中文'h\",\"code\":1,\"missing\":null}")""" },
        { "unguarded", (m, v) => BaseHandler.ResponseUnguarded(v, m, new Answer { text = Tricky, code = 1 }),
            """window.NativeX7("{\"text\":\"a\\\"b\\\\c\\nd\\re\\tf\\u2028g中文'h\",\"code\":1,\"missing\":null}")""" },
        { "truth", (m, v) => BaseHandler.ResponseBool(v, m, false), "window.NativeX7(false)" },
        { "quoted text", (m, v) => BaseHandler.ResponseText(v, m, Tricky), "window.NativeX7(\"a\\\"b\\\\c\\nd\\re\\tf\\u2028g中文'h\")" },
        { "single-quoted JSON", (m, v) => BaseHandler.ResponseJsonText(v, m, "{\"k\":\"it's\"}"), "window.NativeX7('{\"k\":\"it\\'s\"}')" },
        { "empty text", (m, v) => BaseHandler.ResponseEmptyText(v, m), "window.NativeX7('')" },
        { "status", (m, v) => BaseHandler.ResponseStatus(v, m, true), "window.NativeX7(200)" },
        { "object", (m, v) => BaseHandler.ResponseObject(v, m, new Answer { text = "中\"", code = 2 }),
            """window.NativeX7({"text":"中\"","code":2,"missing":null})""" },
        { "empty guarded", (m, v) => BaseHandler.ResponseEmpty(v, m), "if(window.NativeX7)window.NativeX7()" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void EachFormWritesItsExactScript(string form, Action<BaseMethod, global::WebView.WebViewObject> answer, string expected)
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);

        answer(Request, bridge.View);

        Assert.True(expected == Assert.Single(bridge.Plugin.Scripts), form + ": " + bridge.Plugin.Scripts[0]);
    }

    // The guarded form also checks the view itself, but a destroyed view has let go of its
    // platform side, so every form drops an answer that comes after the view is gone.
    [Theory]
    [MemberData(nameof(Forms))]
    public void NoFormEvaluatesOnceTheViewIsDestroyedOrWithoutAView(string form, Action<BaseMethod, global::WebView.WebViewObject> answer, string expected)
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);
        bridge.View.Owner.Destroy();
        bridge.Plugin.Log.Clear();

        answer(Request, bridge.View);
        answer(Request, null!);

        Assert.True(bridge.Plugin.Log.Calls.Count == 0, $"{form} ({expected}) evaluated after the view was destroyed");
    }

    // The answer forms write the JSON's literal in one pass from its UTF-8: the same text as the JSON
    // written alone and then quoted, for every kind of character the two steps treat apart, and for
    // answers long enough to grow (and let go of) the writing buffer.
    [Theory]
    [InlineData(Tricky)]
    [InlineData("\u0001\u001f\u007f\u0085\u2029 😀 \ud800 x\udc00")]
    [InlineData("中文\"\\\n", 20_000)]
    [InlineData("é'\t", 300_000)]
    public void TheOnePassLiteralIsTheJsonQuotedOnceMore(string unit, int repeat = 1)
    {
        var answer = new Answer { text = string.Concat(Enumerable.Repeat(unit, repeat)), code = 3 };

        for (var i = 0; i < 2; i++)
        {
            Assert.Equal("if(window.NativeX7)window.NativeX7(" + JavaScriptText.JsonLiteral(BridgeJson.Write(answer)) + ")", BaseHandler.GuardedScript(Request, answer));
        }
    }

    [Theory]
    [InlineData("plain text", '"', "plain text")]
    [InlineData("\u0001\u0085\u2029", '"', "\\u0001\\u0085\\u2029")]
    [InlineData("'\"", '\'', "\\'\"")]
    [InlineData(null, '"', "")]
    public void EscapingTouchesOnlyWhatTheQuoteNeeds(string? text, char quote, string expected)
    {
        Assert.Equal(expected, JavaScriptText.Escape(text, quote));
    }
}
