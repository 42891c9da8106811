/*
 * Tests one-click login from the authorisation panel to the redeemed token, against a test cloud
 * running in the same process. The constructor resets the cloud shared by the class, registers the
 * Android classes with that cloud as token service and warms the login up with the recorder. A
 * test then opens the panel, leaves it by a button or Escape, and waits for the callback in
 * _callback. VerifyAsync plays the app's server and redeems the token at the same host.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using DevCloud;
using DevCloud.Faults;
using DevCloud.OneClickLogin;
using Engine.Dialogs;
using Engine.Java;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using TestSupport;
using TestSupport.Cloud;

namespace Platform.Android.Tests;

/// <summary>One-click login's authorisation panel: what it shows, what each way out reports, and the token a server can redeem.</summary>
public sealed class OneKeyLoginClassTests : IClassFixture<TestCloud>, IDisposable
{
    /// <summary>
    /// The fixture is shared by the tests of this class, so it is reset for each new instance to
    /// keep tokens and faults from leaking between them.
    /// </summary>
    private readonly TestCloud _cloud;
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is already there when the
    /// classes are registered.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly JavaObject _api;
    private readonly Recorder _callback = new(OneKeyLoginApiClass.CallbackInterface);

    public OneKeyLoginClassTests(TestCloud cloud)
    {
        _cloud = cloud.Reset();
        // Tokens are issued by the same host that VerifyAsync asks, which is what makes them
        // redeemable in these tests.
        AndroidClasses.Register(new PushSettings(), new OneClickLoginSettings { PhoneNumber = "13912345678", TokenService = cloud.Host.BaseAddress.ToString() });
        _api = new JavaObject(OneKeyLoginApiClass.Name);
        using var player = new JavaClass(AndroidPlayerClass.Name);
        using var activity = player.GetStatic<JavaObject>("currentActivity");
        // The callback is handed over only here, since oneKeyLogin takes no arguments. Warming up
        // must therefore come before a panel is opened.
        _api.Call("warmUpOneKeyLogin", activity, _callback);
    }

    public void Dispose()
    {
        _api.Dispose();
        _engine.Dispose();
    }

    private NativeDialog OpenPanel()
    {
        _api.Call("oneKeyLogin");
        // Fails unless exactly one dialog is open, so the returned panel is certain to be the
        // login's.
        return Assert.Single(DialogBoard.Dialogs);
    }

    [Fact]
    public void The_panel_shows_the_masked_number_and_its_three_ways_and_a_second_login_keeps_it()
    {
        var panel = OpenPanel();
        _api.Call("oneKeyLogin");

        Assert.Same(panel, Assert.Single(DialogBoard.Dialogs));
        // The mask keeps the first three and last four digits: 13912345678 becomes 139****5678.
        Assert.Equal(("一键登录", "139****5678"), (panel.Title, panel.Message));
        Assert.Equal(["本机号码一键登录", "其他方式登录", "返回"], panel.Buttons.Select(b => b.Label));
        Assert.True(panel.Cancelable);
        // Opening the panel reports nothing; a callback comes only once the user leaves it.
        Assert.Empty(_callback.Calls);
    }

    [Fact]
    public void Agreeing_reports_a_token_that_the_apps_server_redeems_once_for_the_devices_number()
    {
        Assert.True(DialogBoard.Press(OpenPanel(), 0));

        var (method, args, thread) = _callback.Next();
        Assert.Equal("onTokenSuccess", method);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        // The first redemption gives the number and uses the token up, so the same request below
        // is refused with 400.
        Assert.Equal(("200", "13912345678"), _engine.Await(VerifyAsync((string)args[0]!)));
        Assert.Equal(("400", "invalid token"), _engine.Await(VerifyAsync((string)args[0]!)));
    }

    // What the app's server hears when it redeems the token: the status and the number (or the error).
    private async Task<(string Status, string? Text)> VerifyAsync(string token)
    {
        using var http = new HttpClient { BaseAddress = _cloud.Host.BaseAddress };
        using var verify = new HttpRequestMessage(HttpMethod.Post, OneClickLoginService.VerifyPath) { Content = new FormUrlEncodedContent([new("token", token)]) };
        verify.Headers.Authorization = new AuthenticationHeaderValue("Bearer", DevCloudOptions.DefaultOneClickServerKey);
        using var reply = await http.SendAsync(verify).ConfigureAwait(false);
        var body = JsonDocument.Parse(await reply.Content.ReadAsStringAsync().ConfigureAwait(false)).RootElement;
        // A successful reply carries "phone" and a refusal carries "error"; a body with neither
        // makes GetProperty throw and fails the test.
        return (((int)reply.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture), (body.TryGetProperty("phone", out var phone) ? phone : body.GetProperty("error")).GetString());
    }

    /// <summary>
    /// Buttons 1 and 2 report their own index through onOtherMethod, while Escape counts as a
    /// failure with code 700 and a message.
    /// </summary>
    public static TheoryData<Func<NativeDialog, bool>, string, object[]> OtherWays => new()
    {
        { panel => DialogBoard.Press(panel, 1), "onOtherMethod", [1] },
        { panel => DialogBoard.Press(panel, 2), "onOtherMethod", [2] },
        { _ => DialogBoard.Escape(), "onTokenFailed", [700, "用户取消登录"] },
    };

    [Theory]
    [MemberData(nameof(OtherWays))]
    public void Another_way_goes_back_or_a_closed_panel_is_the_users_cancel(Func<NativeDialog, bool> leave, string method, object[] args)
    {
        Assert.True(leave(OpenPanel()));

        var call = _callback.Next();
        Assert.Equal(method, call.Method);
        Assert.Equal(args, call.Args);
        Assert.Empty(DialogBoard.Dialogs);
    }

    [Fact]
    public void Agreeing_while_the_token_service_fails_reports_the_failure()
    {
        // The fault must be in place before the button is pressed, because agreeing is what sends
        // the request for a token.
        _cloud.Host.Faults.Next(OneClickLoginService.ServiceName, Fault.ServiceUnavailable);

        DialogBoard.Press(OpenPanel(), 0);

        var call = _callback.Next();
        Assert.Equal(("onTokenFailed", 600, "获取登录凭证失败: status 503"), (call.Method, (int)call.Args[0]!, (string)call.Args[1]!));
    }
}
