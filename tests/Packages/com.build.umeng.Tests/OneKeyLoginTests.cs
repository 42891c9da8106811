/*
 * Tests AndroidOneKeyLoginService against a scripted fake of the Java login class. The service
 * creates the Java object when it is built, and GetToken warms it up with a callback proxy and
 * then logs in. The fake calls that proxy from a worker thread; the service's own callbacks run
 * only when Deliver has waited for those calls and stepped a frame. The shared log records the
 * Java calls in order.
 */
using Packages.Tests;
using TestSupport.Java;
using Umeng;

namespace com.build.umeng.Tests;

public class OneKeyLoginTests
{
    private const string Api = "com.umeng.OneKeyLoginAPI";

    [Fact]
    public void GetToken_warms_up_with_a_new_proxy_then_logs_in_and_results_reach_the_main_thread()
    {
        using var engine = new ServiceEngine();
        var api = new FakeJavaObject(Api, engine.Log);
        // Argument 1 of the warm-up call is the proxy, since argument 0 is the activity, and the
        // script calls the failure method on it.
        api.Script
            .On("canlogin", _ => true)
            .On("warmUpOneKeyLogin", call => call.CallProxy(ProxyDelivery.WorkerThread, 1, "onTokenFailed", 600, "无SIM卡"))
            .On("oneKeyLogin", _ => null);
        // The class has to be registered before the service is built, because the constructor
        // already creates the Java object.
        engine.Fake(Api).OnNew(_ => api);
        var service = new AndroidOneKeyLoginService();
        var seen = new List<string>();
        service.onTokenFailed = (code, reason) => seen.Add($"{code} {reason}");

        Assert.True(service.CanLogin);
        service.GetToken();
        engine.Deliver();

        // The order matters: the object is created once, and the login follows the warm-up even
        // though the warm-up reports a failure.
        Assert.Equal(
            [
                "new com.umeng.OneKeyLoginAPI()",
                "com.umeng.OneKeyLoginAPI#canlogin()",
                "com.umeng.OneKeyLoginAPI#warmUpOneKeyLogin(<android.app.Activity>, proxy:com.umeng.callback.EngineUmengOneKeyLoadCallBack)",
                "com.umeng.OneKeyLoginAPI#oneKeyLogin()",
            ],
            engine.Log.Lines);
        Assert.Equal(["600 无SIM卡"], seen);
        Assert.True(service.errorHappend);
    }

    [Fact]
    public void Success_and_other_method_callbacks_are_posted_and_an_unset_one_is_skipped()
    {
        using var engine = new ServiceEngine();
        var api = new FakeJavaObject(Api, engine.Log);
        api.Script.On("warmUpOneKeyLogin", call =>
        {
            // No handler is set for success, so this call must be skipped without an error and
            // without holding up the one after it.
            call.CallProxy(ProxyDelivery.WorkerThread, 1, "onTokenSuccess", "t-1");
            return call.CallProxy(ProxyDelivery.WorkerThread, 1, "onOtherMethod", 2);
        });
        engine.Fake(Api).OnNew(_ => api);
        var service = new AndroidOneKeyLoginService();
        var seen = new List<string>();
        service.onOtherMethod = code => seen.Add("other " + code);

        service.GetToken();
        engine.Deliver();

        Assert.Equal(["other 2"], seen);
    }

    [Fact]
    public void Without_the_sdk_the_service_is_built_and_every_call_reports_the_missing_bridge()
    {
        using var engine = new ServiceEngine();
        // No fake class is registered, so creating the Java object fails; the constructor logs
        // that and does not throw, and the exception comes with the first use.
        var service = new AndroidOneKeyLoginService();

        var error = Assert.Throws<InvalidOperationException>(service.GetToken);
        Assert.Equal("需要先正确初始化Java对象.", error.Message);
        Assert.True(engine.Engine.Log.Contains("Java对象初始化错误."));
        Assert.Throws<InvalidOperationException>(() => service.CanLogin);
    }
}
