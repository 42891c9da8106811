/*
 * Exercises the handwriting methods from the page's JSON request to the script that answers it. In
 * most tests a FakeJavaClass stands in for the recogniser class and records each call; the test
 * takes the callback proxy from the recorded arguments, invokes it on a worker thread and steps
 * the engine, because answers are evaluated on the main thread. Requests that cannot be served are
 * answered false during Send itself. The last test runs the desktop recogniser instead and polls
 * until its answers arrive.
 */
using Engine.Java;
using Engine.Logging;
using MLKit;
using Platform.Android;
using TestSupport;
using TestSupport.Java;

namespace Assets.Tests.Scripts.MessageHandler.MLkit;

/// <summary>The six handwriting methods through the bridge: over a recording fake of the recogniser class, and over the desktop recogniser.</summary>
public sealed class MLKitHandlersTests : IDisposable
{
    private const string DigitalInk = "com.quorin.mlkit.MLKitDigitalInk";
    /// <summary>
    /// The form in which the call log prints the activity argument: its class name in angle
    /// brackets.
    /// </summary>
    private const string Activity = "<" + AndroidActivity.Name + ">";

    // What a recogniser might answer: quotes of both kinds, a backslash, line breaks and a separator.
    private const string Awkward = "{\"candidates\":[{\"text\":\"it's \\\\ \\\"x\\\"\",\"note\":\"a\nb\rc\u2028d\"}]}";
    /// <summary>
    /// The answer is placed in a single-quoted JavaScript string. Single quotes and backslashes
    /// therefore get a backslash, line breaks and U+2028 become escape sequences, and double quotes
    /// stay as they are. The text \" inside the JSON becomes \\" in the script, which JavaScript
    /// reads back as \" before the JSON is parsed.
    /// </summary>
    private const string AwkwardAnswer = "{\"candidates\":[{\"text\":\"it\\'s \\\\\\\\ \\\\\"x\\\\\"\",\"note\":\"a\\nb\\rc\\u2028d\"}]}";

    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;

    public MLKitHandlersTests()
    {
        Loom.Install();
        _bridge = new BridgeHarness(_engine);
    }

    public void Dispose()
    {
        // The service registration outlives a test instance, so it is removed here to keep it from
        // reaching the next test.
        DependencyResolver.Unregister<IMLKit>();
        _engine.Dispose();
    }

    /// <summary>
    /// The model methods answer only true or false, and the recogniser's text goes to the log. The
    /// two list methods and the recognition answer with the text itself on success and with false
    /// on failure, whatever text came with it.
    /// </summary>
    public static TheoryData<string, string, bool, string, string, string[]> Calls => new()
    {
        // request fields, the Java call, the recogniser's answer (success, text), the page's answer, the log lines
        {
            "\"method\":\"MLKitPrepareModel\",\"id\":1,\"languageTag\":\"zh-CN\"",
            $"{DigitalInk}.prepareModel({Activity}, \"zh-CN\", proxy:com.quorin.mlkit.MLKitCallback)",
            true, "ready \"zh\"", "window.MLKitPrepareModel1(true)",
            ["MLKitPrepareModelHandler 开始准备模型: zh-CN", "MLKitPrepareModelHandler 模型准备结果: success=True, message=ready \"zh\"", "window.MLKitPrepareModel1(true)"]
        },
        {
            "\"method\":\"MLKitIsModelPrepared\",\"id\":2,\"languageTag\":\"en-US\"",
            $"{DigitalInk}.isModelPrepared({Activity}, \"en-US\", proxy:com.quorin.mlkit.MLKitCallback)",
            false, "not 'there'", "window.MLKitIsModelPrepared2(false)",
            ["MLKitIsModelPreparedHandler 检查模型: en-US", "MLKitIsModelPreparedHandler 检查结果: success=False, message=not 'there'"]
        },
        {
            "\"method\":\"MLKitDeleteModel\",\"id\":3,\"languageTag\":\"en-US\"",
            $"{DigitalInk}.deleteModel({Activity}, \"en-US\", proxy:com.quorin.mlkit.MLKitCallback)",
            true, "deleted", "window.MLKitDeleteModel3(true)",
            ["MLKitDeleteModelHandler 删除模型: en-US", "MLKitDeleteModelHandler 删除结果: success=True, message=deleted"]
        },
        {
            "\"method\":\"MLKitGetPreparedModels\",\"id\":4",
            $"{DigitalInk}.getPreparedModels({Activity}, proxy:com.quorin.mlkit.MLKitDataCallback)",
            true, Awkward, $"window.MLKitGetPreparedModels4('{AwkwardAnswer}')",
            ["MLKitGetPreparedModelsHandler 获取已准备模型列表", "MLKitGetPreparedModelsHandler 获取结果: success=True"]
        },
        {
            "\"method\":\"MLKitGetSupportedLanguages\",\"id\":5",
            $"{DigitalInk}.getSupportedLanguages({Activity}, proxy:com.quorin.mlkit.MLKitDataCallback)",
            false, "{}", "window.MLKitGetSupportedLanguages5(false)",
            ["MLKitGetSupportedLanguagesHandler 获取支持语言列表", "MLKitGetSupportedLanguagesHandler 获取结果: success=False"]
        },
        {
            "\"method\":\"MLKitRecognizeInk\",\"id\":6,\"inkJson\":\"{\\\"strokes\\\":[]}\",\"languageTag\":\"zh-CN\"",
            $"{DigitalInk}.recognizeInk({Activity}, \"{{\"strokes\":[]}}\", \"zh-CN\", proxy:com.quorin.mlkit.MLKitRecognitionCallback)",
            true, Awkward, $"window.MLKitRecognizeInk6('{AwkwardAnswer}')",
            ["MLKitRecognizeInkHandler 开始识别墨水: language=zh-CN", "MLKitRecognizeInkHandler 识别结果: success=True"]
        },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_method_calls_the_recogniser_and_answers_its_result_on_the_main_thread(string fields, string call, bool success, string text, string answer, string[] logged)
    {
        var recogniser = FakeRecogniser();

        // Nothing is answered yet: a valid request only starts the Java call, and the answer has
        // to wait for the callback.
        Assert.Empty(Send("{" + fields + "}"));
        Assert.Equal([call], recogniser.Log.Lines);
        // The callback proxy is the last argument in each of the six calls, whatever comes before
        // it.
        var proxy = recogniser.Log.Calls[0].Args[^1];

        OnWorkerThread(() => ((JavaProxy)proxy!).Invoke("onResult", success, text));
        Assert.Empty(_bridge.Plugin.Scripts); // handed to the main thread, not answered on the recogniser's
        // One frame is enough to run the work handed over by the callback and evaluate the script.
        _engine.Step();

        Assert.Equal([answer], _bridge.Plugin.Scripts);
        foreach (var line in logged)
        {
            Assert.Contains(line, _engine.Log.Messages);
        }

        Assert.Contains(answer, _engine.Log.Messages); // the evaluated answer is logged
    }

    /// <summary>
    /// A missing, empty or null language tag counts as the same error, and recognition also needs
    /// non-empty ink. The false comes back from Send without a frame or a callback, so the page is
    /// not left waiting.
    /// </summary>
    [Theory]
    [InlineData("""{"method":"MLKitPrepareModel","id":1}""", "MLKitPrepareModelHandler 参数错误或语言标签为空.", "window.MLKitPrepareModel1(false)")]
    [InlineData("""{"method":"MLKitIsModelPrepared","id":2,"languageTag":""}""", "MLKitIsModelPreparedHandler 参数错误或语言标签为空.", "window.MLKitIsModelPrepared2(false)")]
    [InlineData("""{"method":"MLKitDeleteModel","id":3,"languageTag":null}""", "MLKitDeleteModelHandler 参数错误或语言标签为空.", "window.MLKitDeleteModel3(false)")]
    [InlineData("""{"method":"MLKitRecognizeInk","id":6,"inkJson":"","languageTag":"zh-CN"}""", "MLKitRecognizeInkHandler 参数不完整.", "window.MLKitRecognizeInk6(false)")]
    [InlineData("""{"method":"MLKitRecognizeInk","id":6,"inkJson":"{}"}""", "MLKitRecognizeInkHandler 参数不完整.", "window.MLKitRecognizeInk6(false)")]
    public void An_invalid_request_is_answered_false_at_once_without_a_call(string request, string error, string answer)
    {
        var recogniser = FakeRecogniser();

        Assert.Equal([answer], Send(request));
        Assert.Empty(recogniser.Log.Calls);
        Assert.True(_engine.Log.Contains(error, LogLevel.Error));
    }

    [Theory]
    [InlineData("""{"method":"MLKitPrepareModel","id":1,"languageTag":"zh-CN"}""", "MLKitPrepareModelHandler", "window.MLKitPrepareModel1(false)")]
    [InlineData("""{"method":"MLKitIsModelPrepared","id":2,"languageTag":"zh-CN"}""", "MLKitIsModelPreparedHandler", "window.MLKitIsModelPrepared2(false)")]
    [InlineData("""{"method":"MLKitDeleteModel","id":3,"languageTag":"zh-CN"}""", "MLKitDeleteModelHandler", "window.MLKitDeleteModel3(false)")]
    [InlineData("""{"method":"MLKitGetPreparedModels","id":4}""", "MLKitGetPreparedModelsHandler", "window.MLKitGetPreparedModels4(false)")]
    [InlineData("""{"method":"MLKitGetSupportedLanguages","id":5}""", "MLKitGetSupportedLanguagesHandler", "window.MLKitGetSupportedLanguages5(false)")]
    [InlineData("""{"method":"MLKitRecognizeInk","id":6,"inkJson":"{}","languageTag":"zh-CN"}""", "MLKitRecognizeInkHandler", "window.MLKitRecognizeInk6(false)")]
    public void Without_the_service_every_method_answers_false_at_once(string request, string handler, string answer)
    {
        DependencyResolver.Unregister<IMLKit>();
        // The Java class is present and only the service is missing. The empty call log below then
        // shows that the handler stopped at the service check, before reaching Java.
        var recogniser = FakeRecogniser(register: false);

        Assert.Equal([answer], Send(request));
        Assert.True(_engine.Log.Contains(handler + " MLKit服务未初始化.", LogLevel.Error));
        Assert.Empty(recogniser.Log.Calls);
    }

    /// <summary>
    /// Each proxy belongs to its own request, so answers follow the order of the callbacks and not
    /// of the requests: 2, then 1, then 1 again. A repeated callback is not filtered out; the page
    /// gets a second answer under the same id.
    /// </summary>
    [Fact]
    public void Requests_in_flight_are_each_answered_when_their_callback_comes_even_twice()
    {
        var recogniser = FakeRecogniser();
        Send("""{"method":"MLKitIsModelPrepared","id":1,"languageTag":"a"}""");
        Send("""{"method":"MLKitIsModelPrepared","id":2,"languageTag":"b"}""");
        var (first, second) = ((JavaProxy)recogniser.Log.Calls[0].Args[^1]!, (JavaProxy)recogniser.Log.Calls[1].Args[^1]!);

        // All three callbacks arrive before a frame runs, so the single step below has to deliver
        // them together and in order.
        OnWorkerThread(() =>
        {
            second.Invoke("onResult", true, "b");
            first.Invoke("onResult", false, "a");
            first.Invoke("onResult", true, "a again");
        });
        _engine.Step();

        Assert.Equal(["window.MLKitIsModelPrepared2(true)", "window.MLKitIsModelPrepared1(false)", "window.MLKitIsModelPrepared1(true)"], _bridge.Plugin.Scripts);
    }

    [Fact]
    public void A_failing_call_into_the_recogniser_ends_the_request_without_an_answer()
    {
        // The exception is thrown by the Java call itself, before any callback could come. It ends
        // up in the log, and the page gets no script for this request, not even false.
        FakeRecogniser().Script.On("prepareModel", _ => throw new JavaException("java.lang.IllegalStateException", "no activity"));

        Assert.Empty(Send("""{"method":"MLKitPrepareModel","id":1,"languageTag":"zh-CN"}"""));
        // Several frames give a delayed answer the chance to appear before the test states that
        // there is none.
        _engine.Step(3);

        Assert.Empty(_bridge.Plugin.Scripts);
        Assert.Contains(_engine.Log.Messages, m => m.Contains("no activity", StringComparison.Ordinal));
    }

    /// <summary>
    /// The requests build on one another and cannot be reordered: recognition fails before the
    /// model is prepared and succeeds afterwards, and the last query sees the result of the
    /// deletion.
    /// </summary>
    [Fact]
    public void The_desktop_recogniser_serves_all_six_methods_and_reads_a_drawn_seven()
    {
        AndroidClasses.Register(new(), new());
        MLKitService.Init();
        // The quotes carry backslashes because this JSON is inserted into a string value of the
        // request's JSON. The stroke runs right along the top and then down to the left, with y
        // growing downwards.
        var seven = """{\"strokes\":[{\"points\":[{\"x\":40,\"y\":30,\"t\":0},{\"x\":160,\"y\":32,\"t\":120},{\"x\":85,\"y\":210,\"t\":300}]}]}""";

        Assert.Equal(["window.MLKitGetSupportedLanguages1('{\"languages\":[\"en-US\",\"zh-CN\"]}')"], Answer("""{"method":"MLKitGetSupportedLanguages","id":1}"""));
        Assert.Equal(["window.MLKitRecognizeInk2(false)"], Answer($$"""{"method":"MLKitRecognizeInk","id":2,"inkJson":"{{seven}}","languageTag":"zh-CN"}"""));
        Assert.Equal(["window.MLKitPrepareModel3(true)"], Answer("""{"method":"MLKitPrepareModel","id":3,"languageTag":"zh-CN"}"""));
        Assert.Equal(["window.MLKitIsModelPrepared4(true)"], Answer("""{"method":"MLKitIsModelPrepared","id":4,"languageTag":"zh-CN"}"""));
        Assert.Equal(["window.MLKitGetPreparedModels5('{\"models\":[\"zh-CN\"]}')"], Answer("""{"method":"MLKitGetPreparedModels","id":5}"""));

        var recognised = Assert.Single(Answer($$"""{"method":"MLKitRecognizeInk","id":6,"inkJson":"{{seven}}","languageTag":"zh-CN"}"""));
        // Compared only up to the score, so the test fixes the best candidate but not how the
        // recogniser rates it.
        Assert.StartsWith("window.MLKitRecognizeInk6('{\"candidates\":[{\"text\":\"7\",\"score\":", recognised, StringComparison.Ordinal);

        Assert.Equal(["window.MLKitDeleteModel7(true)"], Answer("""{"method":"MLKitDeleteModel","id":7,"languageTag":"zh-CN"}"""));
        // A tag that contains path parts is answered false like any other failed deletion.
        Assert.Equal(["window.MLKitDeleteModel8(false)"], Answer("""{"method":"MLKitDeleteModel","id":8,"languageTag":"../preferences"}"""));
        Assert.Equal(["window.MLKitIsModelPrepared9(false)"], Answer("""{"method":"MLKitIsModelPrepared","id":9,"languageTag":"zh-CN"}"""));
    }

    /// <summary>
    /// Puts the recording class in place of the recogniser. The register flag only decides whether
    /// the service is initialised as well; the Java class is registered in both cases.
    /// </summary>
    private FakeJavaClass FakeRecogniser(bool register = true)
    {
        var fake = new FakeJavaClass(DigitalInk);
        JavaRuntime.Register(fake);
        if (register)
        {
            MLKitService.Init();
        }

        return fake;
    }

    // The recogniser's callbacks come on a thread of its own.
    private static void OnWorkerThread(Action callback) => Task.Factory.StartNew(callback, TaskCreationOptions.LongRunning).Wait();

    private IReadOnlyList<string> Send(string text) => _bridge.Send(_engine, text);

    // The desktop recogniser answers from a thread of its own: frames run until the answer is in.
    private IReadOnlyList<string> Answer(string text)
    {
        // Scripts accumulate over the whole test, so the count before sending marks where this
        // request's answer begins, and earlier answers are skipped.
        var before = _bridge.Plugin.Scripts.Count;
        Send(text);
        // The condition is checked between frames, and a recogniser that never answers fails the
        // assertion instead of returning an empty list.
        Assert.True(Polling.Until(() => _bridge.Plugin.Scripts.Count > before, () => _engine.Step()));
        return _bridge.Plugin.Scripts.Skip(before).ToArray();
    }
}
