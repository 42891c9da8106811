using Engine.Dialogs;
using Engine.Java;
using Platform.Android.OneKeyLogin;
using Platform.Android.Popup;
using Platform.Android.Push;
using TestSupport;

namespace Platform.Android.Tests;

public class AndroidClassesTests
{
    /// <summary>
    /// Returns the current activity, which the caller disposes; the class handle used to reach it
    /// is released here.
    /// </summary>
    private static JavaObject Activity()
    {
        using var player = new JavaClass(AndroidPlayerClass.Name);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    /// <summary>
    /// The screen values are fixed because the display metrics test reads them back. The caller
    /// owns the returned engine.
    /// </summary>
    private static TestEngine Start(PushSettings? push = null, OneClickLoginSettings? login = null)
    {
        var engine = new TestEngine(s => s with { ScreenWidth = 1080, ScreenHeight = 2340, ScreenDpi = 420 });
        AndroidClasses.Register(push ?? new PushSettings(), login ?? new OneClickLoginSettings());
        return engine;
    }

    /// <summary>
    /// The callback is set before Register is called, so the answer, which comes from another
    /// thread, has a receiver.
    /// </summary>
    private static Recorder Register(JavaObject push, JavaObject activity)
    {
        var callback = new Recorder(PushManagerClass.CallbackInterface);
        push.Call("EngineSetPushCallback", callback);
        push.Call("Register", activity);
        return callback;
    }

    [Fact]
    public void Push_registration_delivers_a_per_install_token_off_the_main_thread_and_the_payload_once()
    {
        // The space and the ampersand would show any escaping of the payload on its way through.
        using var engine = Start(new PushSettings { Channel = 4, Payload = "a b&c" });
        using var manager = new JavaClass(PushManagerClass.Name);
        using var push = manager.GetStatic<JavaObject>("Instance");
        using var activity = Activity();
        var callback = Register(push, activity);

        var (method, args, thread) = callback.Next();
        Assert.Equal("OnTokenComplete", method);
        // The settings name no token here, so the one made for this installation is expected.
        Assert.Equal(PushManagerClass.InstallationToken(), args[0]);
        Assert.StartsWith("desktop-", (string)args[0]!);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(4, manager.GetStatic<int>("Platform"));
        Assert.Equal("a b&c", push.Call<string>("GetData", activity));
        // The first read uses the payload up; the second gets an empty string, not null.
        Assert.Equal(string.Empty, push.Call<string>("GetData", activity));
    }

    /// <summary>
    /// Each row sets either the token or the error, and that choice decides which callback method
    /// is called with the text.
    /// </summary>
    [Theory]
    [InlineData("tok-123", null, "OnTokenComplete", "tok-123")]
    [InlineData(null, "no network", "OnTokenError", "no network")]
    public void Push_token_and_error_come_from_the_settings(string? token, string? error, string method, string value)
    {
        using var engine = Start(new PushSettings { Token = token, TokenError = error });
        using var manager = new JavaClass(PushManagerClass.Name);
        using var push = manager.GetStatic<JavaObject>("Instance");
        using var activity = Activity();
        var callback = Register(push, activity);

        var call = callback.Next();
        Assert.Equal((method, value), (call.Method, (string)call.Args[0]!));
    }

    [Theory]
    [InlineData(OneClickLoginOutcome.Success, "onTokenSuccess", new object[] { "login-token" })]
    [InlineData(OneClickLoginOutcome.Failure, "onTokenFailed", new object[] { 700, "用户取消登录" })]
    [InlineData(OneClickLoginOutcome.OtherMethod1, "onOtherMethod", new object[] { 1 })]
    [InlineData(OneClickLoginOutcome.OtherMethod2, "onOtherMethod", new object[] { 2 })]
    public void One_click_login_reports_the_scripted_outcome_to_the_latest_warm_up(OneClickLoginOutcome outcome, string method, object[] args)
    {
        // Available is false in each row, yet the outcome is still reported: it only decides what
        // canlogin returns.
        using var engine = Start(login: new OneClickLoginSettings { Outcome = outcome, Token = "login-token", Available = false });
        using var api = new JavaObject(OneKeyLoginApiClass.Name);
        using var activity = Activity();
        var stale = new Recorder(OneKeyLoginApiClass.CallbackInterface);
        var latest = new Recorder(OneKeyLoginApiClass.CallbackInterface);
        api.Call("warmUpOneKeyLogin", activity, stale);
        // The second warm-up replaces the first callback, so the login below must leave the stale
        // recorder empty.
        api.Call("warmUpOneKeyLogin", activity, latest);

        api.Call("oneKeyLogin");

        var call = latest.Next();
        Assert.Equal(method, call.Method);
        // The arguments are compared as a whole array, so their number, order and types count: a
        // failure gives the int 700 and then the message.
        Assert.Equal(args, call.Args);
        Assert.Empty(stale.Calls);
        Assert.False(api.Call<bool>("canlogin"));
    }

    [Fact]
    public void Popups_go_to_the_dialog_board_and_report_the_button_on_another_thread()
    {
        using var engine = Start();
        using var popup = new JavaClass(NativePopupClass.Name);
        using var activity = Activity();
        var three = new Recorder(NativePopupClass.CallbackInterface);
        var fixedDialog = new Recorder(NativePopupClass.CallbackInterface);
        popup.CallStatic("showConfirm", activity, "标题", "内容", "是", "否", "稍后", three);
        // The false argument makes this dialog one that cannot be cancelled.
        popup.CallStatic("showConfirm3", activity, "提示", "不可取消", "确认", "取消", false, fixedDialog);
        popup.CallStatic("showShortToast", activity, "你好");

        // Dialogs are listed oldest first, so index 0 is the three-button dialog and index 1 the
        // fixed one.
        Assert.Equal(["是", "否", "稍后"], DialogBoard.Dialogs[0].Buttons.Select(b => b.Label));
        Assert.False(DialogBoard.Escape()); // the newer one may not be cancelled
        // The newer dialog is answered first, which shows that each press goes to the callback of
        // its own dialog and not to the oldest one waiting.
        Assert.True(DialogBoard.Press(DialogBoard.Dialogs[1], 1));
        Assert.True(DialogBoard.Press(DialogBoard.Dialogs[0], 2));

        var a = fixedDialog.Next();
        // The number reported is the index of the pressed button, counted from 0.
        Assert.Equal(("onComfirmResult", 1), (a.Method, (int)a.Args[0]!));
        var b = three.Next();
        Assert.Equal(("onComfirmResult", 2), (b.Method, (int)b.Args[0]!));
        Assert.NotEqual(Environment.CurrentManagedThreadId, b.Thread);
        // The toast is kept apart from the dialogs, so pressing their buttons leaves it visible.
        Assert.Equal(["你好"], DialogBoard.VisibleToasts().Select(t => t.Text));
    }

    [Fact]
    public void The_activity_window_service_reports_the_engine_screen()
    {
        using var engine = Start();
        using var activity = Activity();
        using var metrics = new JavaObject("android.util.DisplayMetrics");
        using var windows = activity.Call<JavaObject>("getSystemService", "window");
        using var display = windows.Call<JavaObject>("getDefaultDisplay");

        // getMetrics returns nothing and fills the object passed in, so the values are read from
        // metrics afterwards.
        display.Call("getMetrics", metrics);

        // The single density of the engine appears as both xdpi and ydpi, as floats.
        Assert.Equal((1080, 2340, 420f, 420f), (metrics.Get<int>("widthPixels"), metrics.Get<int>("heightPixels"), metrics.Get<float>("xdpi"), metrics.Get<float>("ydpi")));
    }
}
