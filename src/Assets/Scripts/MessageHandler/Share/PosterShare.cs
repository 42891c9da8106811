using Engine.Imaging;
using Engine.Logging;
using Engine.Networking;
using Engine.Storage;
using NativeShare;
using WebView;

namespace Assets.Scripts.MessageHandler.Share;

/// <summary>
/// One poster share, from the downloads to the share sheet's report: it owns the request's four
/// images and its poster file and frees them when the request ends.
/// </summary>
internal sealed class PosterShare(WebViewObject webView, NativeShareMethod method)
{
    private Texture? qrcodeImage;
    private Texture? avatarImage;
    private Texture? nicknameTexture;
    private Texture? shareImage;
    private string? posterFile;

    /// <summary>Runs the share up to the sheet; true when the sheet took it (it then answers), false when the page was answered already.</summary>
    public async Task<bool> RunAsync()
    {
        qrcodeImage = await NativeShareHandler.DownloadImage(method.qrcodeUrl!);
        if (qrcodeImage == null)
        {
            EngineLog.Error("[NativeShare] 下载二维码失败: " + UrlRedaction.Redact(method.qrcodeUrl));
            NativeShareHandler.SendResult(webView, method, NativeShareHandler.CODE_QRCODE_DOWNLOAD_FAILED, "下载二维码失败");
            return false;
        }

        // Through a JPEG and back: an opaque picture, whatever the download was.
        if (!qrcodeImage.LoadImage(qrcodeImage.EncodeToJpeg(100)))
        {
            EngineLog.Error("[NativeShare] 二维码转化成JPG失败: " + UrlRedaction.Redact(method.qrcodeUrl));
        }

        if (!string.IsNullOrEmpty(method.avatarUrl))
        {
            avatarImage = await NativeShareHandler.DownloadImage(method.avatarUrl);
            if (avatarImage == null)
            {
                EngineLog.Error("[NativeShare] 下载头像失败: " + UrlRedaction.Redact(method.avatarUrl));
            }
            else
            {
                avatarImage.Filter = FilterMode.Trilinear;
            }
        }

        if (!string.IsNullOrEmpty(method.nickname))
        {
            nicknameTexture = NativeShareHandler.RenderTextToTexture(method.nickname, 32, Color.White, 400, 60);
        }

        var background = AppResources.LoadTexture(NativeShareHandler.Background);
        var side = NativeShareHandler.AvatarSide(background.Width);
        shareImage = NativeShareHandler.TextureComposer(background, qrcodeImage, 450, 886, 144, 144, avatarImage, 50, 300, side, side, nicknameTexture, 200, 300)
            ?? throw new InvalidOperationException("The poster could not be composed.");
        if (method.debugMode)
        {
            NativeShareHandler.ExportImageForDebug(shareImage, method.debugExportPath);
        }

        if (DependencyResolver.Resolve<INativeShare>() is not { } sheet)
        {
            EngineLog.Error("[NativeShare] 分享服务不可用");
            NativeShareHandler.SendResult(webView, method, NativeShareHandler.CODE_SERVICE_UNAVAILABLE, "分享服务不可用");
            return false;
        }

        // A file of its own, so that a second share in flight cannot replace this one's poster.
        var name = "image_" + Guid.NewGuid().ToString("N") + ".jpg";
        posterFile = Path.Combine(AppFolders.TemporaryCachePath, name);
        sheet.Clear().AddFile(shareImage, name).SetCallback(OnShared).Share();
        return true;
    }

    /// <summary>Frees the request's images (never the background) and deletes its poster file.</summary>
    public void Release()
    {
        NativeShareHandler.CleanupTextures(qrcodeImage, avatarImage, nicknameTexture, shareImage);
        if (posterFile != null)
        {
            try
            {
                File.Delete(posterFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning(NativeShareHandler.TAG + " the poster file could not be deleted: " + e.Message);
            }
        }
    }

    private void OnShared(INativeShare.ShareResult result, string? shareTarget)
    {
        try
        {
            if (result == INativeShare.ShareResult.Shared)
            {
                NativeShareHandler.SendResult(webView, method, NativeShareHandler.CODE_SUCCESS, "分享成功");
                EngineLog.Log("[NativeShare] 分享成功");
            }
            else
            {
                NativeShareHandler.SendResult(webView, method, NativeShareHandler.CODE_SHARE_CANCELLED, "用户取消分享或分享失败");
                EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} 分享失败: {1}", NativeShareHandler.TAG, result));
            }
        }
        finally
        {
            Release();
        }
    }
}
