using WebView;

namespace Assets.Scripts.MessageHandler.Wechat;

/// <summary>Shares a mini program with a picture from a URL, downloaded first: 200 when the share ended, 203 without the app.</summary>
[Handler("NativeWeChatShareMiniProgram")]
public sealed class NativeWeChatShareMiniProgramHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeWeChatShareMiniProgramMethod>(msg);
        return WeChat.ShareAsync(
            request.resPath,
            false,
            answer => ResponseUnguarded(@object, request, answer),
            (share, path) => share.ShareMiniProgram(
                request.url ?? string.Empty,
                request.userName ?? string.Empty,
                request.path ?? string.Empty,
                request.withShareTicket,
                request.type,
                request.title ?? string.Empty,
                request.desc ?? string.Empty,
                path));
    }
}

public class NativeWeChatShareMiniProgramMethod : BaseMethod
{
    /// <summary>The web page for clients without mini programs.</summary>
    public string? url;

    /// <summary>The mini program's account id.</summary>
    public string? userName;

    /// <summary>The page path inside the mini program.</summary>
    public string? path;

    public bool withShareTicket;

    /// <summary>A <see cref="WXMiniProgramShareType"/>.</summary>
    public int type;

    public string? title;
    public string? desc;

    /// <summary>The URL of the picture.</summary>
    public string? resPath;
}
