/*
 * Hands a text share to WeChat.ShareAsync, which answers the page through the callback given here.
 */
using WebView;

namespace Assets.Scripts.MessageHandler.Wechat;

/// <summary>Shares a text: 200 when the share ended, 203 without the messaging app.</summary>
[Handler("NativeWeChatShareText")]
public sealed class NativeWeChatShareTextHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeWeChatShareTextMethod>(msg);
        // The null picture URL skips the download, leaving an empty path to ignore; false keeps
        // the reported text out of the 200 answer.
        return WeChat.ShareAsync(
            null,
            false,
            answer => ResponseUnguarded(@object, request, answer),
            (share, _) => share.ShareText(request.text ?? string.Empty, request.type));
    }
}

public class NativeWeChatShareTextMethod : BaseMethod
{
    public string? text;

    /// <summary>A <see cref="ShareSceneType"/>.</summary>
    public int type;
}
