/*
 * Answers the page's install query within the call, with nothing awaited.
 */
using WebView;

namespace Assets.Scripts.MessageHandler.Wechat;

/// <summary>Whether the messaging app is installed: true or false.</summary>
[Handler("NativeIsInstallWeChat")]
public sealed class NativeIsInstallWeChatHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeIsInstallWeChatMethod>(msg);
        // Registered() registers the app anew on each query and throws when no IWeChatInit
        // resolves, before an answer is sent.
        ResponseBool(@object, request, WeChat.Registered().IsWeChatInstalled());
        return Task.CompletedTask;
    }
}

public class NativeIsInstallWeChatMethod : BaseMethod
{
}
