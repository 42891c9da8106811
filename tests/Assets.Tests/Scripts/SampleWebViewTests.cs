/*
 * Runs SampleWebView against a fake web view plugin and checks how it starts, loads, passes on
 * page messages and handles the back key. Start builds the engine for a given screen and registers
 * the Java classes, the plugin and the build record, which must exist before a host component
 * runs. Tests then set a URL, step the engine, and read the plugin's recorded calls and scripts,
 * the log or the dialog board.
 */
using Assets.Scripts;
using BuildClient;
using Engine.Device;
using Engine.Dialogs;
using Engine.Input;
using Engine.Java;
using Engine.Scene;
using NativePopup;
using Platform.Android;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using TestSupport;
using TestSupport.Java;
using TestSupport.WebView;

namespace Assets.Tests.Scripts;

public sealed class SampleWebViewTests : IDisposable
{
    private const string PlatformAgent = "Mozilla/5.0 (Linux; Android 14) Chrome/120";

    private TestEngine _engine = null!;
    private FakeWebViewPlugin _plugin = null!;

    public SampleWebViewTests() => Start(1080, 2340, 420);

    public void Dispose() => _engine.Dispose();

    // A phone (or tablet) with the desktop's Android classes, the fake web view and a build record.
    private void Start(int width, int height, float dpi)
    {
        // The constructor has already started a phone when a test asks for a tablet, so the
        // earlier engine is released first. On the first call the field is still null.
        _engine?.Dispose();
        _engine = new TestEngine(s => s with { ScreenWidth = width, ScreenHeight = height, ScreenDpi = dpi, DeviceModel = "Model X", DeviceName = "Test phone" });
        Loom.Install();
        AndroidClasses.Register(new PushSettings(), new OneClickLoginSettings());
        var tool = new FakeJavaClass(SampleWebView.UserAgentToolClass);
        // This text is the beginning of the user agent that the view is expected to be given.
        tool.Script.On("getUserAgent", _ => PlatformAgent);
        JavaRuntime.Register(tool);
        _plugin = new FakeWebViewPlugin();
        // devType shows up twice later: lowercased as an argument of Init, and unchanged as env:QA
        // in the user agent.
        GlobalSettings.config = new ConfigText { devType = "QA", buildNum = 1203 };
        NativeService.Init();
    }

    private SampleWebView Open(string url)
    {
        var host = new SceneObject("Main").AddComponent<SampleWebView>();
        // The URL is set before the engine is stepped, because the load takes place during those
        // steps.
        host.Url = url;
        _engine.Step(2);
        return host;
    }

    [Fact]
    public void Starts_the_view_with_the_composed_user_agent_then_configures_and_loads_it()
    {
        var seen = new List<string>();
        // While the plugin reports that it is not ready, three steps must pass without a load; one
        // step after it is ready is enough.
        _plugin.Initialized = false;
        var host = new SceneObject("Main").AddComponent<SampleWebView>();
        host.Url = "http://appassets/index.html?name=a b";
        host.onFirstComplete = _ => seen.Add("first");
        _engine.Step(3);
        Assert.Empty(_plugin.Calls("LoadURL")); // waits for the view
        _plugin.Initialized = true;
        _engine.Step();

        var init = Assert.Single(_plugin.Calls("Init")).Args;
        Assert.Equal("qa", init[6]);
        // The size is the screen's diagonal over its density: sqrt(1080² + 2340²) is about 2577.2
        // pixels, and divided by 420 that is 6.136 inches. The aspect ratio is 2340 / 1080.
        Assert.Equal(
            PlatformAgent + " width:1080 height:2340 xdpi 420 ydpi 420 deviceType: Phone SizeInInches:6.136209 aspectRatio:2.166667 phone Model X Test phone "
            + DeviceInfo.OperatingSystem + " " + DeviceInfo.ProcessorType + " battery:" + DeviceInfo.BatteryLevel.ToString("G7") + " ai-marlet env:QA channel:desktop buildID:1203 NetType:wifi",
            init[4]);
        // Polling, Init and script calls are filtered out, which leaves the configuration calls in
        // order, with the load last.
        Assert.Equal(
            ["SetMicrophoneAccess", "SetMargins", "SetTextZoom", "SetVisibility", "LoadURL"],
            _plugin.Log.Calls.Where(c => c.Kind == JavaCallKind.Instance && c.Member is not ("IsInitialized" or "GetMessage" or "Init" or "EvaluateJS")).Select(c => c.Member));
        Assert.Equal("http://appassets/index.html?name=a%20b", _plugin.Calls("LoadURL")[0].Args[0]);

        _plugin.Post("CallOnLoaded", "http://appassets/");
        // The second load shows that onFirstComplete is raised once, while the user agent script
        // runs after each load.
        _plugin.Post("CallOnLoaded", "http://appassets/next");
        _engine.Step();
        Assert.Equal(["first"], seen);
        Assert.Equal(2, _plugin.Scripts.Count(s => s == "AppBridge.call('ua=' + navigator.userAgent)"));
    }

    [Fact]
    public void Page_texts_reach_the_message_callback_whole_and_the_log_redacted()
    {
        var host = new SceneObject("Main").AddComponent<SampleWebView>();
        var texts = new List<string>();
        host.onMessage = (_, text) => texts.Add(text);
        host.Url = "http://appassets/";
        _engine.Step(3);
        const string text = "{\"method\":\"NativeSetConfig\",\"id\":2,\"token\":\"T0K3N\"}";

        // The callback needs the token intact, but the log entry must have its value masked, so
        // both are checked from one message.
        _plugin.Post("CallFromJS", text);
        _engine.Step();

        Assert.Equal([text], texts);
        Assert.True(_engine.Log.Contains("CallFromJS[{\"method\":\"NativeSetConfig\",\"id\":2,\"token\":\"***\"}]"));
        Assert.DoesNotContain(_engine.Log.Messages, m => m.Contains("T0K3N", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tablet_reports_pad()
    {
        // The diagonal is about 3018.9 pixels, which at 240 dpi makes 12.58 inches, and the view
        // then reports Tablet and pad instead of Phone and phone.
        Start(1600, 2560, 240);
        Open("http://appassets/");

        var ua = (string)Assert.Single(_plugin.Calls("Init")).Args[4]!;
        Assert.Contains(" deviceType: Tablet SizeInInches:12.57864 aspectRatio:1.6 pad ", ua);
    }

    [Fact]
    public void The_back_key_goes_back_in_the_page_while_it_has_history()
    {
        Open("http://appassets/");
        // With history in the page, the key is passed on as a script call and no quit dialog may
        // open.
        _plugin.CanGoBack = true;

        BackKey.Release();
        _engine.Step();

        Assert.Contains("if(window.onNativeBack) { window.onNativeBack(); }", _plugin.Scripts);
        Assert.Empty(DialogBoard.Dialogs);
    }

    /// <summary>
    /// The button number is the index in the dialog's label order, so 0 confirms and 1 stays in the
    /// app.
    /// </summary>
    [Theory]
    [InlineData(1, false)] // 再用用
    [InlineData(0, true)] // 确认
    public void On_the_first_page_the_back_key_asks_before_quitting(int button, bool quits)
    {
        Open("http://appassets/");

        BackKey.Release();
        _engine.Step();
        var dialog = Assert.Single(DialogBoard.Dialogs);
        Assert.Equal(("提示", "亲，确认要离开这个 APP 了吗？"), (dialog.Title, dialog.Message));
        Assert.Equal(["确认", "再用用"], dialog.Buttons.Select(b => b.Label));
        DialogBoard.Press(dialog, button);
        // When the user stays, the condition does not come true and the 20 steps run out, which
        // leaves time for an unwanted quit to show.
        _engine.StepUntil(() => AppInfo.IsQuitting, 20);

        Assert.Equal(quits, AppInfo.IsQuitting);
    }
}
