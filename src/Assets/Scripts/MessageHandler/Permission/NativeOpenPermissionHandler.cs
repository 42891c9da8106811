/*
 * Maps the permission kind named by the page to a settings screen: microphone and push go through
 * the registered settings service, gallery and camera through their own plugins.
 */
using WebView;

namespace Assets.Scripts.MessageHandler.Permission;

/// <summary>Opens the system settings page of a permission kind; never answers.</summary>
[Handler("NativeOpenPermission")]
public sealed class NativeOpenPermissionHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeOpenPermissionMethod>(msg);
        // A null or unknown kind matches no case and opens nothing.
        switch (request.type)
        {
            case PermissionKinds.Microphone:
                // Microphone shares the general Other page; without a registered service the `?.`
                // makes this do nothing.
                DependencyResolver.Resolve<IOpenSetting>()?.Open(SettingType.Other);
                break;
            case PermissionKinds.Push:
                DependencyResolver.Resolve<IOpenSetting>()?.Open(SettingType.Push);
                break;
            case PermissionKinds.Gallery:
                NativeGallery.OpenSettings();
                break;
            case PermissionKinds.Camera:
                NativeCamera.OpenSettings();
                break;
        }

        return Task.CompletedTask;
    }
}

public class NativeOpenPermissionMethod : BaseMethod
{
    public string? type;
}
