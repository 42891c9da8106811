using Engine.Device;
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.Gallery;

/// <summary>
/// The page's entry for picking a photo to edit, which this app does not offer: on the phones the
/// answer names the gallery plug-in the feature would need (code 5), on every other platform it
/// says the platform has no album (code 4). A request that cannot be read is only logged.
/// </summary>
[Handler("NativeGalleryPhotoEditor")]
public sealed class NativeGalleryPhotoEditorHandler : BaseHandler
{
    /// <summary>The gallery plug-in's name in the code 5 message.</summary>
    public const string GalleryPluginName = "NativeGallery";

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

    private static void OnPhotoError(WebViewObject? @object, NativeGalleryPhotoMethod request, int code, string message) =>
        ResponseUnguarded(@object, request, new NativeGalleryPhotoResponse { code = code, urls = string.Empty, message = message });
}
