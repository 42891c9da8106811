using WebView;

namespace Assets.Scripts.MessageHandler.Wechat;

/// <summary>
/// Shares a picture from a URL, downloaded first: 200 with the text the share ended with (the
/// messaging app's package, or "分享的文件不存在." when there was no file), 203 without the app.
/// </summary>
[Handler("NativeWeChatShareImage")]
public sealed class NativeWeChatShareImageHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeWeChatShareImageMethod>(msg);
        return WeChat.ShareAsync(
            request.imagePath,
            true,
            answer => Response(@object, request, answer),
            (share, path) => share.ShareImage(path, request.type));
    }
}

public class NativeWeChatShareImageMethod : BaseMethod
{
    /// <summary>The URL of the picture.</summary>
    public string? imagePath;

    /// <summary>A <see cref="ShareSceneType"/>.</summary>
    public int type;
}
