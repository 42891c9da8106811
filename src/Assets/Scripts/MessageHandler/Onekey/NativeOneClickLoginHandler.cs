using Engine.Diagnostics;
using Engine.Logging;
using Umeng;
using WebView;

namespace Assets.Scripts.MessageHandler.Onekey;

/// <summary>
/// Runs one-click login: the token (200) or the SDK's failure (201) is answered; when the user
/// picks another way to log in, the page is routed instead and gets no answer. Only the latest
/// request receives results.
/// </summary>
[Handler("NativeOneClickLogin")]
public sealed class NativeOneClickLoginHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeOneClickLoginMethod>(msg);
        var service = DependencyResolver.Resolve<IOneKeyLoginService>()
            ?? throw new InvalidOperationException("一键登录服务未注册.");
        service.onTokenFailed = (code, error) =>
        {
            EngineLog.Log("onTokenFailed:" + error);
            CrashReports.CaptureMessage("onTokenFailed:" + error, CrashReportLevel.Info);
            ResponseUnguarded(@object, request, new NativeOneClickLoginResponse { code = 201, error = error });
        };
        service.onTokenSuccess = token =>
        {
            // The token is a credential: it goes to the page only, never to the log.
            EngineLog.Log("onTokenSuccess: 已获取登录token");
            ResponseUnguarded(@object, request, new NativeOneClickLoginResponse { code = 200, token = token });
        };
        service.onOtherMethod = code =>
        {
            var backUrl = JavaScriptText.Escape(request.backUrl, '"');
            switch (code)
            {
                case 2:
                    @object.EvaluateJS("if(window.NativeRouteReplace)window.NativeRouteReplace(\"" + backUrl + "\")");
                    break;
                case 1:
                    var goUrl = JavaScriptText.Escape(request.goUrl, '"');
                    @object.EvaluateJS("if(window.NativeRoutePush)window.NativeRoutePush(\"/login?url=" + goUrl + "&backUrl=" + backUrl + "\")");
                    break;
            }
        };
        service.GetToken();
        return Task.CompletedTask;
    }
}

public class NativeOneClickLoginMethod : BaseMethod
{
    /// <summary>Where the login route leads after logging in another way.</summary>
    public string? goUrl;

    /// <summary>The page to return to.</summary>
    public string? backUrl;
}

public class NativeOneClickLoginResponse
{
    public int code;
    public string? token;
    public string? error;
}
