using Engine.Java;
using Engine.Permissions;

/// <summary>The settings pages through the maker's permission helper class; a class handle is opened for each call and released after it.</summary>
public sealed class PlatformAndroidOpenSettingImpl : IOpenSetting
{
    private const string PermissionUtils = "com.quorin.core.PermissionUtils";

    public void Open(SettingType type)
    {
        var method = type switch
        {
            SettingType.Push => "toPushPermissionSetting",
            SettingType.Other => "toPermissionSetting",
            SettingType.Gallery => "toGalleryPermissionSetting",
            _ => null,
        };
        if (method == null)
        {
            return;
        }

        using var utils = new JavaClass(PermissionUtils);
        utils.CallStatic(method, AndroidUtils.Context);
    }

    /// <summary>Whether the notification permission is allowed.</summary>
    public bool HasPushPermission() => RuntimePermissions.HasPermission(RuntimePermissions.PostNotifications);
}
