using Engine.Imaging;
using Engine.Logging;
using Engine.Networking;
using VornLib;
using WebView;

namespace Assets.Scripts.MessageHandler.Share;

/// <summary>
/// Shares a poster: the QR picture, the avatar and the nickname drawn onto the app's share
/// background, handed to the share sheet as a JPEG. The page gets the sheet's outcome or why
/// nothing was shared. Every request has its own poster file and frees its images when it ends,
/// however it ends.
/// </summary>
[Handler("NativeShare")]
public sealed partial class NativeShareHandler : BaseHandler
{
    public const string TAG = "[NativeShare]";
    public const int CODE_SUCCESS = 200;
    public const int CODE_SHARE_CANCELLED = 201;
    public const int CODE_SERVICE_UNAVAILABLE = 202;
    public const int CODE_QRCODE_DOWNLOAD_FAILED = 203;
    public const int CODE_QRCODE_URL_EMPTY = 204;
    public const int CODE_PARSE_FAILED = 205;

    public const string Background = "Share/sharebg";

    /// <summary>The most pixels a downloaded QR picture or avatar may have (a larger one counts as no image).</summary>
    public const long MaxDownloadedPixels = 4096L * 4096L;

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        NativeShareMethod method;
        try
        {
            method = BridgeJson.Read<NativeShareMethod>(msg);
        }
        catch (Exception e)
        {
            EngineLog.Error("[NativeShare] 参数解析失败: " + e.Message);
            SendResult(@object, new BaseMethod { method = "NativeShare", id = HeaderId(msg) }, CODE_PARSE_FAILED, "参数解析失败");
            return;
        }

        if (string.IsNullOrEmpty(method.qrcodeUrl))
        {
            EngineLog.Error("[NativeShare] 二维码url为空: " + method.qrcodeUrl);
            SendResult(@object, method, CODE_QRCODE_URL_EMPTY, "二维码url为空");
            return;
        }

        var share = new PosterShare(@object, method);
        var handed = false;
        try
        {
            handed = await share.RunAsync();
        }
        catch (Exception e)
        {
            // Whatever failed after the downloads (the background, the composer, the share sheet)
            // means the poster could not be shared: the page is told so.
            EngineLog.Exception(e);
            SendResult(@object, method, CODE_SERVICE_UNAVAILABLE, "分享服务不可用");
        }
        finally
        {
            if (!handed)
            {
                share.Release();
            }
        }
    }

    /// <summary>Answers the page through the guarded form: {code, msg} serialised twice.</summary>
    public static void SendResult(WebViewObject? @object, BaseMethod method, int code, string msg) =>
        Response(@object, method, new NativeShareResponse { code = code, msg = msg });

    /// <summary>The side of the avatar on a background of that width: 0.19 of it, rounded half to even.</summary>
    public static int AvatarSide(int backgroundWidth) => (int)MathF.Round(0.19f * backgroundWidth, MidpointRounding.ToEven);

    /// <summary>Destroys every image of the list that exists.</summary>
    public static void CleanupTextures(params Texture?[] textures)
    {
        foreach (var texture in textures)
        {
            texture?.Destroy();
        }
    }

    /// <summary>
    /// Downloads an image over http or https; null when the address is refused, the download fails,
    /// or the body is no picture or one of more than <see cref="MaxDownloadedPixels"/> pixels. The
    /// body is taken as bytes (at most the engine's data limit) so that the picture's size is read
    /// from its header before a pixel is decoded.
    /// </summary>
    internal static async Task<Texture?> DownloadImage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning(TAG + " only http and https images are downloaded: " + UrlRedaction.Redact(url));
            return null;
        }

        var request = WebRequestManager.instance.Load(url, WebRequestType.bytes);
        await request;
        if (request.GetData<byte[]>() is not { Length: > 0 } body)
        {
            return null;
        }

        try
        {
            return Texture.Decode(body, MaxDownloadedPixels);
        }
        catch (ImageDecodeException e)
        {
            EngineLog.Warning(TAG + " " + e.Message);
            return null;
        }
    }

    // The request id when the text is JSON with a numeric id, so that even a request that cannot
    // be read whole is answered to the function the page waits on.
    private static int HeaderId(string msg)
    {
        try
        {
            return BridgeJson.Read<BaseMethod>(msg).id;
        }
        catch (Exception)
        {
            return 0;
        }
    }
}

public class NativeShareMethod : BaseMethod
{
    public string? qrcodeUrl;
    public string? avatarUrl;
    public string? nickname;
    public bool debugMode;
    public string? debugExportPath;
}

public class NativeShareResponse
{
    public int code;
    public string msg = string.Empty;
}
