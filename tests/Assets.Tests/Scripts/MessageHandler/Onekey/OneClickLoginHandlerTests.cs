/*
 * Sends one-click login requests through the bridge to a scripted login service and compares the
 * exact script text that the page receives. Handling a login request sets the service's callbacks
 * and calls GetToken, which here only counts. The test then invokes a callback itself to play out
 * an outcome, so a request has to be sent before any callback is used.
 */
using TestSupport;
using Umeng;

namespace Assets.Tests.Scripts.MessageHandler.Onekey;

public sealed class OneClickLoginHandlerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;
    private readonly ScriptedLogin _login = new();

    public OneClickLoginHandlerTests()
    {
        _bridge = new BridgeHarness(_engine);
        DependencyResolver.Register<IOneKeyLoginService>(_login);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Expected texts belong to the request with id 5 in the test below. The service's own failure
    /// number, 600, does not reach the page: the code becomes 201 and only the message is passed
    /// on. The quote in backUrl shows that routes are escaped for the script string.
    /// </summary>
    public static TheoryData<Action<IOneKeyLoginService>, string> Outcomes => new()
    {
        { s => s.onTokenSuccess!("tok-1"), """window.NativeOneClickLogin5("{\"code\":200,\"token\":\"tok-1\",\"error\":null}")""" },
        { s => s.onTokenFailed!(600, "无SIM卡"), """window.NativeOneClickLogin5("{\"code\":201,\"token\":null,\"error\":\"无SIM卡\"}")""" },
        { s => s.onOtherMethod!(1), """if(window.NativeRoutePush)window.NativeRoutePush("/login?url=/vip?a=1&backUrl=/home\"x")""" },
        { s => s.onOtherMethod!(2), """if(window.NativeRouteReplace)window.NativeRouteReplace("/home\"x")""" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_gives_its_exact_answer_or_route(Action<IOneKeyLoginService> outcome, string expected)
    {
        _bridge.Send(_engine, """{"method":"NativeOneClickLogin","id":5,"goUrl":"/vip?a=1","backUrl":"/home\"x"}""");
        // The request has to have asked for a token before any outcome is played.
        Assert.Equal(1, _login.Logins);

        outcome(_login);

        Assert.Equal([expected], _bridge.Plugin.Scripts);
    }

    [Fact]
    public void Only_the_latest_request_gets_the_result_and_absent_urls_route_with_empty_texts()
    {
        _bridge.Send(_engine, """{"method":"NativeOneClickLogin","id":1}""");
        _bridge.Send(_engine, """{"method":"NativeOneClickLogin","id":2}""");

        // Both requests are open at this point, but the token goes to id 2 alone and id 1 gets no
        // answer.
        _login.onTokenSuccess!("late");
        _login.onOtherMethod!(2);
        _login.onOtherMethod!(7); // unknown: nothing

        Assert.Equal(
            [
                """window.NativeOneClickLogin2("{\"code\":200,\"token\":\"late\",\"error\":null}")""",
                """if(window.NativeRouteReplace)window.NativeRouteReplace("")""",
            ],
            _bridge.Plugin.Scripts);
        // The token must reach the page without being written to the log.
        Assert.DoesNotContain(_engine.Log.Messages, m => m.Contains("late", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each Send result is compared with a single script, the answer to that request. A service
    /// that throws and a service that is not registered both have to give false.
    /// </summary>
    [Fact]
    public void Can_login_answers_a_bare_truth_value_and_false_without_a_working_service()
    {
        _login.Available = true;
        Assert.Equal(["window.NativeCanOneClickLogin3(true)"], _bridge.Send(_engine, """{"method":"NativeCanOneClickLogin","id":3}"""));

        _login.Available = null; // the SDK's bridge is missing
        Assert.Equal(["window.NativeCanOneClickLogin4(false)"], _bridge.Send(_engine, """{"method":"NativeCanOneClickLogin","id":4}"""));

        DependencyResolver.Unregister<IOneKeyLoginService>();
        Assert.Equal(["window.NativeCanOneClickLogin5(false)"], _bridge.Send(_engine, """{"method":"NativeCanOneClickLogin","id":5}"""));
    }

    /// <summary>
    /// Stands in for the login SDK: it holds the callbacks it is given and leaves it to the test to
    /// decide when, and with what, they are called.
    /// </summary>
    private sealed class ScriptedLogin : IOneKeyLoginService
    {
        public Action<string>? onTokenSuccess { get; set; }

        public Action<int, string>? onTokenFailed { get; set; }

        public Action<int>? onOtherMethod { get; set; }

        /// <summary>Null: the bridge is missing and asking fails.</summary>
        public bool? Available { get; set; }

        public int Logins { get; private set; }

        /// <summary>
        /// Three states in one property: true and false are returned as they are, while null
        /// throws.
        /// </summary>
        public bool CanLogin => Available ?? throw new InvalidOperationException("需要先正确初始化Java对象.");

        public void Warmup()
        {
        }

        /// <summary>
        /// Delivers no result, so a request stays open until the test calls one of the callbacks.
        /// </summary>
        public void GetToken() => Logins++;
    }
}
