using Engine.Device;
using Engine.Java;

namespace Platform.Android.Core;

/// <summary>The settings-page helper on the desktop: each call opens the named settings page as an in-window notice.</summary>
public sealed class PermissionUtilsClass() : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.core.PermissionUtils";

    public const string NotificationPage = "通知";
    public const string PermissionPage = "应用权限";
    public const string GalleryPage = "照片和视频";

    public void toPushPermissionSetting(JavaInstance activity) => SettingsPages.Open(NotificationPage);

    public void toPermissionSetting(JavaInstance activity) => SettingsPages.Open(PermissionPage);

    public void toGalleryPermissionSetting(JavaInstance activity) => SettingsPages.Open(GalleryPage);
}
