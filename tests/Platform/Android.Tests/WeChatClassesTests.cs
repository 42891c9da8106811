/*
 * Checks login and sharing for the messaging app, with a local test cloud playing the login
 * service. Start must run first in each test: it creates the engine, registers the classes and
 * keeps the activity that registerApp needs. Login then depends on three things in turn: the app
 * being installed, a well-formed app id being registered, and the scripted or pressed outcome.
 * Only an approved login asks the service for a code. Shares report to the callback registered
 * last, either after a panel button or straight from a scripted outcome.
 */
using DevCloud.Faults;
using Engine.Dialogs;
using Engine.Java;
using Platform.Android.WeChat;
using TestSupport;
using TestSupport.Cloud;

namespace Platform.Android.Tests;

/// <summary>The desktop messaging-app classes, called through the bridge by name: scripted and panel outcomes, off the main thread.</summary>
public sealed class WeChatClassesTests(TestCloud cloud) : IClassFixture<TestCloud>, IDisposable
{
    private const string AppId = "wx0123456789abcdef";

    /// <summary>
    /// The cloud is shared by the tests of this class, while xUnit builds a new instance for each
    /// test. Resetting here keeps faults and codes of one test out of the next.
    /// </summary>
    private readonly TestCloud _cloud = cloud.Reset();
    private TestEngine? _engine;
    private JavaObject? _activity;

    /// <summary>
    /// The activity belongs to the running engine, so it goes first. Both are still null if a test
    /// fails before Start has set them.
    /// </summary>
    public void Dispose()
    {
        _activity?.Dispose();
        _engine?.Dispose();
    }

    /// <summary>
    /// The expected callback shows which check wins: a missing app is reported even with a good id,
    /// and a missing or malformed id fails initialisation even when the login is scripted to
    /// succeed.
    /// </summary>
    public static TheoryData<WeChatSettings, string?, string, object?[]> LoginOutcomes => new()
    {
        // settings, the app id registered (null: none), the callback, its arguments
        { new WeChatSettings { Login = WeChatLoginOutcome.Cancel }, AppId, "OnLogin", [WeChatStandIn.UserCancel, ""] },
        { new WeChatSettings { Login = WeChatLoginOutcome.Denied }, AppId, "OnLogin", [WeChatStandIn.AuthDenied, ""] },
        { new WeChatSettings { Login = WeChatLoginOutcome.Error }, AppId, "OnInitFail", [] },
        { new WeChatSettings { Login = WeChatLoginOutcome.Success }, null, "OnInitFail", [] },
        { new WeChatSettings { Login = WeChatLoginOutcome.Success }, "wx123", "OnInitFail", [] }, // a malformed id registers nothing
        { new WeChatSettings { Installed = false }, AppId, "OnNotInstalled", [] },
    };

    [Theory]
    [MemberData(nameof(LoginOutcomes))]
    public void Login_reports_the_scripted_outcome_on_a_thread_of_its_own(WeChatSettings settings, string? appId, string method, object?[] args)
    {
        Start(settings);
        using var init = new JavaClass(InitUtilsClass.Name);
        // Null stands for an app that never registered, which differs from registering a malformed
        // id, though both end in OnInitFail.
        if (appId != null)
        {
            init.CallStatic("registerApp", _activity, appId);
        }

        Assert.Equal(settings.Installed, init.CallStatic<bool>("checkInstalled"));
        var callback = new Recorder(LoginUtilsClass.CallbackInterface);
        using var login = new JavaClass(LoginUtilsClass.Name);
        login.CallStatic("login", callback);

        // A log line may come before the real answer, so one is skipped if present.
        var call = NextOtherThan(callback, "OnLog");
        Assert.Equal(method, call.Method);
        Assert.Equal(args, call.Args);
        Assert.NotEqual(Environment.CurrentManagedThreadId, call.Thread);
        Assert.Empty(DialogBoard.Dialogs);
    }

    [Fact]
    public void An_authorised_login_gets_a_new_code_from_the_login_service_each_time()
    {
        Start(new WeChatSettings { Login = WeChatLoginOutcome.Success });
        using var init = new JavaClass(InitUtilsClass.Name);
        init.CallStatic("registerApp", _activity, AppId);
        using var login = new JavaClass(LoginUtilsClass.Name);
        // ToArray runs both logins here, one after the other, each with its own callback. OnLogin
        // must be the very first call, so a successful login logs nothing beforehand.
        var codes = Enumerable.Range(0, 2).Select(_ =>
        {
            var callback = new Recorder(LoginUtilsClass.CallbackInterface);
            login.CallStatic("login", callback);
            var call = callback.Next();
            Assert.Equal(("OnLogin", 0), (call.Method, (int)call.Args[0]!));
            return (string)call.Args[1]!;
        }).ToArray();

        // The service is asked whether it issued the code for this app id, which a made-up code
        // would not pass.
        Assert.All(codes, c => Assert.True(_cloud.Host.WeChatLogin.Issued(c, AppId), c));
        Assert.NotEqual(codes[0], codes[1]);
    }

    /// <summary>
    /// True keeps the test service but makes its next answer an empty server error; false points
    /// the login at a local port where no service is expected. Both must look the same to the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_login_the_login_service_fails_is_a_common_error_without_a_code(bool reachable)
    {
        Start(new WeChatSettings { Login = WeChatLoginOutcome.Success, LoginService = reachable ? null : "http://127.0.0.1:9/" });
        _cloud.Host.Faults.Next(DevCloud.WeChat.WeChatLoginService.ServiceName, Fault.EmptyServerError);
        using var init = new JavaClass(InitUtilsClass.Name);
        init.CallStatic("registerApp", _activity, AppId);
        var callback = new Recorder(LoginUtilsClass.CallbackInterface);
        using var login = new JavaClass(LoginUtilsClass.Name);
        login.CallStatic("login", callback);

        // The order is part of the check: first a log line, then the login result with an error
        // code and an empty string in place of the code.
        Assert.Equal("OnLog", callback.Next().Method);
        var call = callback.Next();
        Assert.Equal(("OnLogin", WeChatStandIn.CommonError, string.Empty), (call.Method, (int)call.Args[0]!, (string)call.Args[1]!));
    }

    /// <summary>
    /// Button 0 approves and 1 refuses. -1 is no button but tells the test to press Escape, which
    /// counts as the user cancelling and not as a refusal.
    /// </summary>
    [Theory]
    [InlineData(0, "OnLogin", 0)]
    [InlineData(1, "OnLogin", WeChatStandIn.AuthDenied)]
    [InlineData(-1, "OnLogin", WeChatStandIn.UserCancel)] // Escape
    public void Login_consent_panel_names_the_app_and_its_answer_decides(int button, string method, int errCode)
    {
        Start(new WeChatSettings());
        using var init = new JavaClass(InitUtilsClass.Name);
        init.CallStatic("registerApp", _activity, AppId);
        var callback = new Recorder(LoginUtilsClass.CallbackInterface);
        using var login = new JavaClass(LoginUtilsClass.Name);
        login.CallStatic("login", callback);

        var panel = Assert.Single(DialogBoard.Dialogs);
        Assert.Contains(AppId, panel.Message, StringComparison.Ordinal);
        // Nothing may be reported while the panel is open; the callback is heard only after the
        // answer.
        Assert.Empty(callback.Calls);
        Assert.True(button < 0 ? DialogBoard.Escape() : DialogBoard.Press(panel, button));

        var call = callback.Next();
        Assert.Equal((method, errCode), (call.Method, (int)call.Args[0]!));
        var code = (string)call.Args[1]!;
        // Approval must bring a code the service really issued, and both other answers an empty
        // one. The code doubles as the failure message.
        Assert.True(errCode == 0 ? _cloud.Host.WeChatLogin.Issued(code, AppId) : code.Length == 0, code);
        Assert.Empty(DialogBoard.Dialogs);
    }

    [Fact]
    public void Share_panels_name_what_is_shared_and_the_latest_callback_gets_the_end()
    {
        Start(new WeChatSettings());
        using var share = new JavaClass(ShareUtilsClass.Name);
        var stale = new Recorder(ShareUtilsClass.CallbackInterface);
        var latest = new Recorder(ShareUtilsClass.CallbackInterface);
        // The second registration replaces the first, so the stale callback must stay silent for
        // all shares that follow.
        share.CallStatic("registerShareCallBack", stale);
        share.CallStatic("registerShareCallBack", latest);
        var image = Path.Combine(_engine!.Root, "pic.png");
        // 3000 bytes is about 2.9 units of 1024 and is shown rounded as 3 KB; the content is never
        // looked at as a picture here.
        File.WriteAllBytes(image, new byte[3000]);

        share.CallStatic("ShareText", "你好 <b>", ShareSceneType.Timeline);
        share.CallStatic("ShareWeiXinWebPage", "标题", "描述", "https://example.com/a", image, 0);
        // Of the four share calls only this one returns a value, which tells whether the file
        // could be taken.
        Assert.True(share.CallStatic<bool>("ShareImage", image, 0));
        share.CallStatic("ShareMiniProgram", "https://example.com/", "gh_1", "pages/index", false, 2, "小程序", "说明", string.Empty);

        // All four panels stay open together, in call order. The copy keeps the indexes steady
        // while panels are answered and leave the board.
        var panels = DialogBoard.Dialogs.ToArray();
        Assert.Equal(4, panels.Length);
        Assert.Contains("你好 <b>", panels[0].Message, StringComparison.Ordinal);
        Assert.Contains("the timeline", panels[0].Message, StringComparison.Ordinal);
        Assert.Contains("https://example.com/a", panels[1].Message, StringComparison.Ordinal);
        Assert.Contains("3 KB", panels[1].Message, StringComparison.Ordinal);
        Assert.Contains("3 KB", panels[2].Message, StringComparison.Ordinal);
        Assert.Contains("pages/index", panels[3].Message, StringComparison.Ordinal);

        // Button 0 completes the share, reported with the package name; button 1 cancels, reported
        // with a fixed marker in the same single argument.
        Assert.True(DialogBoard.Press(panels[0], 0));
        Assert.Equal(("OnShareEnd", WeChatSettings.DefaultPackageName), Single(latest.Next()));
        Assert.True(DialogBoard.Press(panels[1], 1));
        Assert.Equal(("OnShareEnd", WeChatStandIn.Cancelled), Single(latest.Next()));
        Assert.Empty(stale.Calls);
    }

    [Theory]
    [InlineData(WeChatShareOutcome.Shared, WeChatSettings.DefaultPackageName)]
    [InlineData(WeChatShareOutcome.Cancelled, WeChatStandIn.Cancelled)]
    public void Scripted_shares_end_without_a_panel(WeChatShareOutcome outcome, string reported)
    {
        Start(new WeChatSettings { Share = outcome });
        using var share = new JavaClass(ShareUtilsClass.Name);
        var callback = new Recorder(ShareUtilsClass.CallbackInterface);
        share.CallStatic("registerShareCallBack", callback);

        share.CallStatic("ShareText", "t", 0);

        var call = callback.Next();
        Assert.Equal(("OnShareEnd", reported), Single(call));
        Assert.NotEqual(Environment.CurrentManagedThreadId, call.Thread);
        Assert.Empty(DialogBoard.Dialogs);
    }

    [Fact]
    public void Image_share_of_a_missing_file_is_false_and_of_a_huge_one_ends_at_once()
    {
        Start(new WeChatSettings());
        using var share = new JavaClass(ShareUtilsClass.Name);
        var callback = new Recorder(ShareUtilsClass.CallbackInterface);
        share.CallStatic("registerShareCallBack", callback);
        var huge = Path.Combine(_engine!.Root, "huge");
        // SetLength gives the file a size one byte above the limit without writing that much data.
        // The block closes it before the share opens it.
        using (var file = File.Create(huge))
        {
            file.SetLength(ShareUtilsClass.MaxImageBytes + 1);
        }

        // A missing file and an empty path are refused by the return value alone. No callback
        // follows, as the later check for leftover calls confirms.
        Assert.False(share.CallStatic<bool>("ShareImage", Path.Combine(_engine.Root, "none.png"), 0));
        Assert.False(share.CallStatic<bool>("ShareImage", string.Empty, 0));
        // True only means the request was accepted. The size problem is reported through
        // OnShareEnd, and no panel opens for it.
        Assert.True(share.CallStatic<bool>("ShareImage", huge, 0));

        Assert.Equal(("OnShareEnd", ShareUtilsClass.TooLarge), Single(callback.Next()));
        Assert.Empty(callback.Calls);
        Assert.Empty(DialogBoard.Dialogs);
    }

    /// <summary>
    /// Also asserts that the call carried exactly one argument, so a callback with extra values
    /// fails here.
    /// </summary>
    private static (string, string) Single((string Method, object?[] Args, int Thread) call) => (call.Method, (string)Assert.Single(call.Args)!);

    /// <summary>
    /// Skips one call at most; a second log line in a row would be returned as the answer.
    /// </summary>
    private static (string Method, object?[] Args, int Thread) NextOtherThan(Recorder callback, string skipped)
    {
        var call = callback.Next();
        return call.Method == skipped ? callback.Next() : call;
    }

    /// <summary>
    /// Fills in the test cloud's address only where the settings name no login service, so a test
    /// can aim at an unreachable one. The activity is kept in a field because it is used long after
    /// the player class is released.
    /// </summary>
    private void Start(WeChatSettings settings)
    {
        _engine = new TestEngine();
        AndroidClasses.Register(new(), new(), weChat: settings with { LoginService = settings.LoginService ?? _cloud.Host.BaseAddress.ToString() });
        using var player = new JavaClass(AndroidPlayerClass.Name);
        _activity = player.GetStatic<JavaObject>("currentActivity");
    }

    private static class ShareSceneType
    {
        /// <summary>
        /// Crosses the bridge as a plain number, and the panel must then name the timeline.
        /// </summary>
        public const int Timeline = 1;
    }
}
