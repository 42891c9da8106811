using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.Wechat;

/// <summary>
/// Authorises with the messaging platform and answers the authorisation code (200), no code (202),
/// a failed start (201) or a missing app (203). The code goes to the page only, never to the log.
/// A new login takes over the callbacks of a pending one.
/// </summary>
[Handler("NativeWeChatLogin")]
public sealed class NativeWeChatLoginHandler : BaseHandler
{
    private const string InitFail = "初始化失败.";

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeWeChatLoginMethod>(msg);
        var init = WeChat.Registered();
        var login = WeChat.Resolve<IWXLogin>();
        if (!init.IsWeChatInstalled())
        {
            EngineLog.Error("[wechat] NotInstalled");
            ResponseUnguarded(@object, request, new WeChatLoginResponse { code = WeChat.NotInstalledCode, error = WeChat.NotInstalled });
            return Task.CompletedTask;
        }

        EngineLog.Log("[wechat] IsWeChatInstalled");
        login.OnLoginEvent = (errCode, code) =>
        {
            EngineLog.Log("[wechat] code: " + errCode);
            ResponseUnguarded(@object, request, new WeChatLoginResponse { code = string.IsNullOrEmpty(code) ? 202 : 200, token = code });
        };
        login.OnInitFailEvent = () =>
        {
            EngineLog.Error("[wechat] 201 InitFail");
            ResponseUnguarded(@object, request, new WeChatLoginResponse { code = 201, token = InitFail, error = InitFail });
        };
        login.OnNotInstalledEvent = () =>
        {
            EngineLog.Error("[wechat] 203 OnNotInstalledEvent");
            ResponseUnguarded(@object, request, new WeChatLoginResponse { code = WeChat.NotInstalledCode, token = WeChat.NotInstalled, error = WeChat.NotInstalled });
        };
        login.OnLogEvent = text => EngineLog.Log("[wechat] OnLog:" + text);
        login.WxLogin();
        return Task.CompletedTask;
    }
}

public class NativeWeChatLoginMethod : BaseMethod
{
}

public class WeChatLoginResponse
{
    public int code;
    public string? token;
    public string? error;
}
