using Engine.Logging;
using Umeng;
using WebView;

namespace Assets.Scripts.MessageHandler.Onekey;

/// <summary>Whether one-click login is possible now: true or false, at once.</summary>
[Handler("NativeCanOneClickLogin")]
public sealed class NativeCanOneClickLoginHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeCanOneClickLoginMethod>(msg);
        bool canLogin;
        try
        {
            canLogin = DependencyResolver.Resolve<IOneKeyLoginService>()?.CanLogin ?? false;
        }
        catch (Exception e)
        {
            // Without the service or its SDK the page still gets its answer: not available.
            EngineLog.Error("一键登录不可用: " + e.Message);
            canLogin = false;
        }

        ResponseBool(@object, request, canLogin);
        return Task.CompletedTask;
    }
}

public class NativeCanOneClickLoginMethod : BaseMethod
{
}
