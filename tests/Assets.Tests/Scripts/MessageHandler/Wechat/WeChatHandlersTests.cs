/*
 * Sends WeChat requests over the bridge and compares the Java calls they cause and the scripts the
 * page gets back. The fakes write each call to one log, _java, from which a test takes the
 * callback proxy the handler passed in. The test then invokes that proxy on a worker thread, as
 * the app would, and steps the engine so that the answer reaches the page. Positions in the log
 * matter: a login passes its callback in the third call, a share in the second.
 */
using DevCloud.Resources;
using Engine.Java;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using TestSupport;
using TestSupport.Cloud;
using TestSupport.Java;

namespace Assets.Tests.Scripts.MessageHandler.Wechat;

/// <summary>The WeChat methods through the bridge, over recording fakes of the messaging app's Android classes.</summary>
public sealed class WeChatHandlersTests : IClassFixture<TestCloud>, IDisposable
{
    private const string Init = "com.quorin.wechat.InitUtils";
    private const string Login = "com.quorin.wechat.login.LoginUtils";
    private const string Share = "com.quorin.wechat.share.ShareUtils";
    /// <summary>
    /// These constants are lines as the call log prints them: objects in angle brackets, strings in
    /// quotes and callbacks as proxy: with the interface name.
    /// </summary>
    private const string Registered = $"{Init}.registerApp(<{AndroidActivity.Name}>, \"wx0123456789abcdef\")";
    private const string Checked = $"{Init}.checkInstalled()";
    private const string ShareRegistered = $"{Share}.registerShareCallBack(proxy:com.quorin.wechat.share.ShareCallBack)";

    private readonly TestCloud _cloud;
    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;
    private readonly JavaCallLog _java = new();
    /// <summary>
    /// Read by the fake at each checkInstalled call, so a test can change it between two requests.
    /// </summary>
    private bool _installed = true;

    public WeChatHandlersTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>(); // the request manager's frames
        _bridge = new BridgeHarness(_engine);
        var init = new FakeJavaClass(Init, _java);
        init.Script.On("checkInstalled", _ => _installed);
        JavaRuntime.Register(init);
        JavaRuntime.Register(new FakeJavaClass(Login, _java));
        var share = new FakeJavaClass(Share, _java);
        // Returns false for a file that does not exist, which makes the handler end an image share
        // by itself without a callback from the app.
        share.Script.On("ShareImage", c => File.Exists(c.Arg<string>(0)));
        JavaRuntime.Register(share);
        // Comes last, when the engine, the bridge and the fake classes are in place.
        WxService.Init();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The last separator is a plain slash because the path is compared as text with the one in the
    /// call log, where Path.Combine could give a backslash on Windows.
    /// </summary>
    private static string SharePicture => Path.Combine(AppFolders.PersistentDataPath, "ShareTemp") + "/00000000-0000-0000-0000-000000000000";

    [Theory]
    [InlineData(true, "window.NativeIsInstallWeChat1(true)")]
    [InlineData(false, "window.NativeIsInstallWeChat1(false)")]
    public void Installed_check_registers_the_app_and_answers_the_bare_truth_value(bool installed, string answer)
    {
        _installed = installed;
        // The answer is a bare true or false, not JSON in a string as for the other methods.
        Assert.Equal([answer], Send("""{"method":"NativeIsInstallWeChat","id":1}"""));
        Assert.Equal([Registered, Checked], _java.Lines);
    }

    /// <summary>
    /// Code 0 becomes 200 and carries the token; the other two codes, -4 and -2, both become 202,
    /// and a null token reaches the page as an empty string. The two failures without arguments put
    /// their message in both token and error.
    /// </summary>
    public static TheoryData<string, object?[], string, string> LoginOutcomes => new()
    {
        // the login callback, its arguments, the page's answer, the log line
        { "OnLogin", [0, "auth-1"], """window.NativeWeChatLogin2("{\"code\":200,\"token\":\"auth-1\",\"error\":null}")""", "[wechat] code: 0" },
        { "OnLogin", [-4, ""], """window.NativeWeChatLogin2("{\"code\":202,\"token\":\"\",\"error\":null}")""", "[wechat] code: -4" },
        { "OnLogin", [-2, null], """window.NativeWeChatLogin2("{\"code\":202,\"token\":\"\",\"error\":null}")""", "[wechat] code: -2" },
        { "OnInitFail", [], """window.NativeWeChatLogin2("{\"code\":201,\"token\":\"初始化失败.\",\"error\":\"初始化失败.\"}")""", "[wechat] 201 InitFail" },
        { "OnNotInstalled", [], """window.NativeWeChatLogin2("{\"code\":203,\"token\":\"未安装微信.\",\"error\":\"未安装微信.\"}")""", "[wechat] 203 OnNotInstalledEvent" },
    };

    [Theory]
    [MemberData(nameof(LoginOutcomes))]
    public void Login_answers_the_outcome_the_app_reports_from_its_thread(string method, object?[] args, string answer, string logged)
    {
        // No answer may come yet, since the outcome is known only once the app calls back.
        Assert.Empty(Send("""{"method":"NativeWeChatLogin","id":2}"""));
        Assert.Equal([Registered, Checked, $"{Login}.login(proxy:com.quorin.wechat.login.WXLoginCallback)"], _java.Lines);
        var callback = (JavaProxy)_java.Calls[2].Args[0]!;

        OnWorkerThread(() =>
        {
            // A log line from the app comes first and must reach the log without being taken for
            // the outcome.
            callback.Invoke("OnLog", "sdk says hi");
            callback.Invoke(method, args);
        });
        Assert.Empty(_bridge.Plugin.Scripts); // handed to the main thread first
        _engine.Step();

        Assert.Equal([answer], _bridge.Plugin.Scripts);
        Assert.Contains(logged, _engine.Log.Messages);
        Assert.Contains("OnWeChatSDK_Android:sdk says hi", _engine.Log.Messages);
        // The login token goes to the page but must not appear in the log. This has force in the
        // first row, the one whose callback carries it.
        Assert.DoesNotContain(_engine.Log.Messages, m => m.Contains("auth-1", StringComparison.Ordinal));
    }

    [Fact]
    public void Login_without_the_app_answers_203_at_once()
    {
        _installed = false;
        // The login call is never made here. The token is null, whereas the app's own
        // not-installed callback puts its message there.
        Assert.Equal(["""window.NativeWeChatLogin3("{\"code\":203,\"token\":null,\"error\":\"未安装微信.\"}")"""], Send("""{"method":"NativeWeChatLogin","id":3}"""));
        Assert.Equal([Registered, Checked], _java.Lines);
        Assert.True(_engine.Log.Contains("[wechat] NotInstalled", LogLevel.Error));
    }

    /// <summary>
    /// The second row leaves out text and type, which arrive as an empty string and 0. The mini
    /// program row has no thumbPath and its call ends in an empty string. The image row names no
    /// picture, so its share fails at once: the page still gets 200, with the reason in error, and
    /// its script first tests that the function exists.
    /// </summary>
    public static TheoryData<string, string, string> Shares => new()
    {
        // the request, the share call, the page's answer when the share ends with "com.tencent.mm"
        {
            """{"method":"NativeWeChatShareText","id":4,"text":"你好 \"x\"","type":1}""",
            $"{Share}.ShareText(\"你好 \"x\"\", 1)",
            """window.NativeWeChatShareText4("{\"code\":200,\"error\":null}")"""
        },
        {
            """{"method":"NativeWeChatShareText","id":4}""",
            $"{Share}.ShareText(\"\", 0)",
            """window.NativeWeChatShareText4("{\"code\":200,\"error\":null}")"""
        },
        {
            """{"method":"NativeWeChatShareWebPage","id":5,"title":"标题","desc":"描述","url":"https://example.com/a","thumbPath":"","type":1}""",
            $"{Share}.ShareWeiXinWebPage(\"标题\", \"描述\", \"https://example.com/a\", \"\", 1)",
            """window.NativeWeChatShareWebPage5("{\"code\":200,\"error\":null}")"""
        },
        {
            """{"method":"NativeWeChatShareMiniProgram","id":6,"url":"https://example.com/","userName":"gh_1","path":"pages/a","withShareTicket":true,"type":2,"title":"t","desc":"d"}""",
            $"{Share}.ShareMiniProgram(\"https://example.com/\", \"gh_1\", \"pages/a\", true, 2, \"t\", \"d\", \"\")",
            """window.NativeWeChatShareMiniProgram6("{\"code\":200,\"error\":null}")"""
        },
        {
            """{"method":"NativeWeChatShareImage","id":7,"imagePath":"","type":1}""",
            $"{Share}.ShareImage(\"\", 1)",
            """if(window.NativeWeChatShareImage7)window.NativeWeChatShareImage7("{\"code\":200,\"error\":\"分享的文件不存在.\"}")"""
        },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Share_registers_starts_and_answers_when_the_share_ends(string request, string call, string answer)
    {
        Send(request);
        // The callback is registered before the share is opened, so the end of the share has
        // somewhere to go however soon it comes.
        Assert.Equal([Registered, ShareRegistered, Checked, call], _java.Lines);
        var callback = (JavaProxy)_java.Calls[1].Args[0]!;
        if (!call.Contains("ShareImage", StringComparison.Ordinal))
        {
            // The image share of no file has already ended, on the main thread.
            Assert.Empty(_bridge.Plugin.Scripts);
            OnWorkerThread(() => callback.Invoke("OnShareEnd", "com.tencent.mm"));
            _engine.Step();
        }

        // The whole list is compared, so a second answer to the same request would fail too.
        Assert.Equal([answer], _bridge.Plugin.Scripts);
        Assert.Contains(_engine.Log.Messages, m => m.StartsWith("微信分享回调:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"method":"NativeWeChatShareText","id":8,"text":"t"}""", """window.NativeWeChatShareText8("{\"code\":203,\"error\":\"未安装微信.\"}")""")]
    [InlineData("""{"method":"NativeWeChatShareImage","id":8}""", """if(window.NativeWeChatShareImage8)window.NativeWeChatShareImage8("{\"code\":203,\"error\":\"未安装微信.\"}")""")]
    [InlineData("""{"method":"NativeWeChatShareWebPage","id":8}""", """window.NativeWeChatShareWebPage8("{\"code\":203,\"error\":\"未安装微信.\"}")""")]
    [InlineData("""{"method":"NativeWeChatShareMiniProgram","id":8}""", """window.NativeWeChatShareMiniProgram8("{\"code\":203,\"error\":\"未安装微信.\"}")""")]
    public void Share_without_the_app_answers_203_and_shares_nothing(string request, string answer)
    {
        _installed = false;
        Assert.Equal([answer], Send(request));
        // The callback is registered even so, but no share call follows the installed check.
        Assert.Equal([Registered, ShareRegistered, Checked], _java.Lines);
    }

    [Fact]
    public void Image_share_downloads_the_picture_into_an_emptied_share_folder_and_reports_the_app()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SharePicture)!);
        // A file from an earlier share, which the handler has to remove: the folder must hold
        // nothing but the new picture afterwards.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(SharePicture)!, "left-over"), "x");
        var url = new Uri(_cloud.Host.BaseAddress, ResourceService.Prefix + ResourceService.SampleImage).ToString();

        SendAndWaitForShare($$"""{"method":"NativeWeChatShareImage","id":9,"imagePath":"{{url}}","type":0}""");

        // The last call is checked by its position from the end, as three calls come before it.
        Assert.Equal($"{Share}.ShareImage(\"{SharePicture}\", 0)", _java.Lines[^1]);
        Assert.Equal([SharePicture], Directory.GetFiles(Path.GetDirectoryName(SharePicture)!).Select(f => f.Replace('\\', '/')));
        Assert.Equal(0x89, File.ReadAllBytes(SharePicture)[0]); // the PNG itself
        var callback = (JavaProxy)_java.Calls[1].Args[0]!;
        OnWorkerThread(() => callback.Invoke("OnShareEnd", "com.tencent.mm"));
        _engine.Step();
        // An image share reports the app's package name in error along with 200, while the other
        // kinds of share leave error null.
        Assert.Equal(["""if(window.NativeWeChatShareImage9)window.NativeWeChatShareImage9("{\"code\":200,\"error\":\"com.tencent.mm\"}")"""], _bridge.Plugin.Scripts);
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")] // no scheme: a local file to the request facility
    [InlineData("missing")]
    [InlineData("huge")]
    public void Image_share_of_a_picture_not_downloaded_shares_the_missing_file_and_logs_a_warning(string picture)
    {
        // 10,485,761 bytes, one more than 10 MiB, which the handler does not save. It is published
        // for every row, but just the huge row asks for it.
        var big = _cloud.Host.Resources.Publish("wechat/huge.png", new byte[(10 * 1024 * 1024) + 1], "image/png");
        var url = picture switch
        {
            "missing" => new Uri(_cloud.Host.BaseAddress, ResourceService.Prefix + "wechat/none.png").ToString(),
            "huge" => new Uri(_cloud.Host.BaseAddress, big).ToString(),
            _ => picture,
        };

        SendAndWaitForShare($$"""{"method":"NativeWeChatShareImage","id":10,"imagePath":"{{url}}","type":0}""");

        // The share call is still made, with the path where the picture would have been. The fake
        // finds no file there and returns false, which leads to the missing-file answer below.
        Assert.Equal($"{Share}.ShareImage(\"{SharePicture}\", 0)", _java.Lines[^1]);
        Assert.False(File.Exists(SharePicture));
        Assert.Equal(["""if(window.NativeWeChatShareImage10)window.NativeWeChatShareImage10("{\"code\":200,\"error\":\"分享的文件不存在.\"}")"""], _bridge.Plugin.Scripts);
        Assert.True(_engine.Log.Contains("WeChat share picture", LogLevel.Warning));
    }

    [Fact]
    public void A_share_sent_while_one_is_open_waits_for_it_and_each_is_answered_once()
    {
        Send("""{"method":"NativeWeChatShareText","id":11,"text":"first"}""");
        Send("""{"method":"NativeWeChatShareWebPage","id":12,"title":"second"}""");
        // A few frames give the second share the chance to start too early, so the zero count
        // below means that it is really waiting.
        _engine.Step(3);
        Assert.Equal(1, _java.Count("registerShareCallBack")); // the second has not started
        Assert.Equal(0, _java.Count("ShareWeiXinWebPage"));

        // Single also fails if the second share has already registered a callback of its own.
        var first = (JavaProxy)_java.Calls.Single(c => c.Member == "registerShareCallBack").Args[0]!;
        OnWorkerThread(() => first.Invoke("OnShareEnd", "com.tencent.mm"));
        // The waiting share goes on in some later frame, so the test polls for its call instead of
        // counting steps.
        Assert.True(Polling.Until(() => _java.Count("ShareWeiXinWebPage") == 1, () => _engine.Step()));
        Assert.Equal(["""window.NativeWeChatShareText11("{\"code\":200,\"error\":null}")"""], _bridge.Plugin.Scripts);

        // The second share registers a new callback, which is the last one in the log. Invoking
        // the first again would report the end of the wrong share.
        var second = (JavaProxy)_java.Calls.Last(c => c.Member == "registerShareCallBack").Args[0]!;
        OnWorkerThread(() => second.Invoke("OnShareEnd", "com.tencent.mm"));
        _engine.Step(3);
        Assert.Equal(
            ["""window.NativeWeChatShareText11("{\"code\":200,\"error\":null}")""", """window.NativeWeChatShareWebPage12("{\"code\":200,\"error\":null}")"""],
            _bridge.Plugin.Scripts);
    }

    [Fact]
    public void A_share_that_never_opened_lets_the_next_one_go()
    {
        _installed = false;
        Send("""{"method":"NativeWeChatShareText","id":13,"text":"first"}""");
        // Changed between the two requests, so the first is refused with 203 and the second can
        // open.
        _installed = true;
        Send("""{"method":"NativeWeChatShareText","id":14,"text":"second"}""");
        _engine.Step(2);

        // The one ShareText call belongs to the second request, so the refused share gave up its
        // turn without any callback. The second is still open, which is why the page has just the
        // first answer.
        Assert.Equal(1, _java.Count("ShareText"));
        Assert.Equal(["""window.NativeWeChatShareText13("{\"code\":203,\"error\":\"未安装微信.\"}")"""], _bridge.Plugin.Scripts);
    }

    /// <summary>
    /// LongRunning gives the callback a thread of its own, apart from the test's. Waiting for it
    /// means the callback has returned before the next engine step, and an exception in it fails
    /// the test.
    /// </summary>
    private static void OnWorkerThread(Action callback) => Task.Factory.StartNew(callback, TaskCreationOptions.LongRunning).Wait();

    private IReadOnlyList<string> Send(string text) => _bridge.Send(_engine, text);

    private void SendAndWaitForShare(string text)
    {
        // The picture is fetched over HTTP, so the share call comes an unknown number of frames
        // later. Each poll moves the engine on by 0.1 seconds, and after 30 seconds the test gives
        // up. The count covers the whole test, so this can wait for its first image share but not
        // for a second.
        Send(text);
        Assert.True(Polling.Until(() => _java.Count("ShareImage") > 0, () => _engine.StepSeconds(0.1), seconds: 30));
    }
}
