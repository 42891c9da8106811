using WebView;

namespace Assets.Scripts.MessageHandler.Wechat;

/// <summary>Shares a web page with a thumbnail from a URL, downloaded first: 200 when the share ended, 203 without the app.</summary>
[Handler("NativeWeChatShareWebPage")]
public sealed class NativeWeChatShareWebPageHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeWeChatShareWebPageMethod>(msg);
        return WeChat.ShareAsync(
            request.thumbPath,
            false,
            answer => ResponseUnguarded(@object, request, answer),
            (share, path) => share.ShareWebPage(request.title ?? string.Empty, request.desc ?? string.Empty, request.url ?? string.Empty, path, request.type));
    }
}

public class NativeWeChatShareWebPageMethod : BaseMethod
{
    public string? title;
    public string? desc;

    /// <summary>The page shared.</summary>
    public string? url;

    /// <summary>The URL of the thumbnail.</summary>
    public string? thumbPath;

    /// <summary>A <see cref="ShareSceneType"/>.</summary>
    public int type;
}
