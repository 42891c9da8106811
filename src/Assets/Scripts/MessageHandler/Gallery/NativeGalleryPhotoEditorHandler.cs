using Engine.Device;
using Engine.Imaging;
using Engine.Logging;
using Engine.Networking;
using WebView;
using static Assets.Scripts.MessageHandler.Photos.PhotoCompression;

namespace Assets.Scripts.MessageHandler.Gallery;

/// <summary>
/// The page's entry for picking a photo to edit, which this app does not offer: on the phones the
/// answer names the gallery plug-in the feature would need (code 5), on every other platform it
/// says the platform has no album (code 4). A request that cannot be read is only logged.
/// <para>
/// The class also carries the one-photo path the feature would take once a picker is wired to it
/// (nothing in the app reaches it yet): the picked photo, shrunk to its size limit when it is
/// larger, uploaded, and answered with codes -1 to 3 in the same unguarded form.
/// </para>
/// </summary>
[Handler("NativeGalleryPhotoEditor")]
public sealed class NativeGalleryPhotoEditorHandler : BaseHandler
{
    /// <summary>The gallery plug-in's name in the code 5 message.</summary>
    public const string GalleryPluginName = "NativeGallery";

    /// <summary>The JPEG quality of a shrunk photo.</summary>
    private const int CompressQuality = 75;

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        NativeGalleryPhotoMethod request;
        try
        {
            request = BridgeJson.Read<NativeGalleryPhotoMethod>(msg);
        }
        catch (Exception e)
        {
            EngineLog.Error("NativeGalleryPhotoEditor: " + e.Message);
            return Task.CompletedTask;
        }

        if (AppInfo.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)
        {
            OnPhotoError(@object, request, 5, "相册功能需要集成" + GalleryPluginName + "插件");
        }
        else
        {
            OnPhotoError(@object, request, 4, "当前平台不支持相册功能");
        }

        return Task.CompletedTask;
    }

    internal static string GetErrorMessage(int code) => code switch
    {
        -1 => "用户取消选择",
        0 => "上传成功",
        1 => "文件不存在",
        2 => "文件过大或压缩失败",
        3 => "上传失败",
        _ => "未知错误",
    };

    /// <summary>The user closed the picker: code -1.</summary>
    internal static void OnPhotoCanceled(WebViewObject? @object, NativeGalleryPhotoMethod method) =>
        OnPhotoError(@object, method, -1, GetErrorMessage(-1));

    /// <summary>
    /// The first picked photo: 1 when its file is missing; above the limit, shrunk (with
    /// <c>autoCompress</c>) or refused, 2 when no fitting file came of it; else uploaded, 0 with its
    /// URL, or 3 when the upload gave no URL or failed. A file written here is deleted after an
    /// upload that returned. No path at all is the user's cancel.
    /// </summary>
    internal static async Task OnPhotoSelected(WebViewObject? @object, NativeGalleryPhotoMethod method, IReadOnlyList<string>? paths)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (paths is not { Count: > 0 })
        {
            OnPhotoCanceled(@object, method);
            return;
        }

        var path = paths[0];
        int code;
        var url = string.Empty;
        try
        {
            code = 0;
            string? finalPath = path;
            if (!File.Exists(path))
            {
                code = 1;
            }
            else if (method.maxFileSize > 0 && new FileInfo(path).Length > method.maxFileSize * (long)BytesPerMegabyte)
            {
                finalPath = method.autoCompress ? await CompressImage(path, method.maxFileSize) : null;
                code = string.IsNullOrEmpty(finalPath) ? 2 : 0;
            }

            if (code == 0)
            {
                url = await UploadAsync(finalPath!);
                EngineLog.Log("oss url: " + UrlRedaction.Redact(url));
                // An upload that gave no URL uploaded nothing: it is not answered as a success.
                code = url.Length > 0 ? 0 : 3;
                DeleteCompressed(finalPath!, path);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("NativeGalleryPhotoHandler Error: " + e.Message);
            code = 3;
            url = string.Empty;
        }

        ResponseUnguarded(@object, method, new NativeGalleryPhotoResponse { code = code, urls = url, message = GetErrorMessage(code) });
    }

    /// <summary>
    /// The photo scaled to the pixel budget of <paramref name="maxSizeMB"/>, as a quality-75 JPEG
    /// written under a random name in the gallery's compression folder; null when it cannot be
    /// decoded, or when the JPEG is still above the limit (that file is deleted). The decoding, the
    /// resize and the encoding run on worker threads; both images are destroyed once encoded.
    /// </summary>
    internal static async Task<string?> CompressImage(string imagePath, int maxSizeMB)
    {
        Texture? image = null;
        Texture? resized = null;
        try
        {
            image = await OffMainThread(() => NativeGallery.LoadImage(imagePath));
            if (image == null)
            {
                return null;
            }

            var maxDimension = CalculateMaxDimension(image, maxSizeMB);
            var source = image;
            resized = await OffMainThread(() => ResizeTexture(source, maxDimension));
            image.Destroy();
            var scaled = resized;
            var bytes = await OffMainThread(() => scaled.EncodeToJpeg(CompressQuality));
            resized.Destroy();
            var path = await WriteAsync(CreateFolder(GalleryFolder), bytes);
            if (new FileInfo(path).Length > maxSizeMB * (long)BytesPerMegabyte)
            {
                File.Delete(path);
                return null;
            }

            return path;
        }
        catch (Exception e)
        {
            EngineLog.Error("图片压缩失败: " + e.Message);
            return null;
        }
        finally
        {
            image?.Destroy();
            resized?.Destroy();
        }
    }

    /// <inheritdoc cref="NativeGalleryPhotoHandler.CalculateMaxDimension"/>
    internal static int CalculateMaxDimension(Texture texture, int maxSizeMB) => NativeGalleryPhotoHandler.CalculateMaxDimension(texture, maxSizeMB);

    /// <inheritdoc cref="NativeGalleryPhotoHandler.ResizeTexture"/>
    internal static Texture ResizeTexture(Texture source, int maxDimension) => NativeGalleryPhotoHandler.ResizeTexture(source, maxDimension);

    private static void DeleteCompressed(string finalPath, string path)
    {
        try
        {
            DeleteWritten(finalPath, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("删除临时压缩文件失败: " + e.Message);
        }
    }

    private static void OnPhotoError(WebViewObject? @object, NativeGalleryPhotoMethod request, int code, string message) =>
        ResponseUnguarded(@object, request, new NativeGalleryPhotoResponse { code = code, urls = string.Empty, message = message });
}
