using WebView;

namespace Assets.Scripts.MessageHandler.Permission;

/// <summary>Whether the app holds a permission, as true or false; it never asks. An unknown kind gets no answer.</summary>
[Handler("NativePermission")]
public sealed class NativePermissionHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativePermissionMethod>(msg);
        bool? granted = request.type switch
        {
            PermissionKinds.Microphone => PermissionHelper.HasMicrophonePermission(),
            PermissionKinds.Push => DependencyResolver.Resolve<IOpenSetting>()?.HasPushPermission() ?? false,
            PermissionKinds.Gallery => NativeGallery.CheckImageReadPermission(),
            PermissionKinds.Camera => NativeCamera.CheckPermission(isPicture: false),
            _ => null,
        };
        if (granted is { } value)
        {
            ResponseBool(@object, request, value);
        }

        return Task.CompletedTask;
    }
}

public class NativePermissionMethod : BaseMethod
{
    /// <summary>"microphone", "push", "gallery" or "camera".</summary>
    public string? type;
}
