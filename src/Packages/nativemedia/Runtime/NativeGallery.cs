using Engine.Permissions;
using Engine.Platform;

/// <summary>The platform gallery: its read permission for images and its settings page.</summary>
public static class NativeGallery
{
    /// <summary>The settings page it opens.</summary>
    public const string SettingsPage = "照片";

    /// <summary>Whether the app may read images.</summary>
    public static bool CheckImageReadPermission() => RuntimePermissions.HasPermission(RuntimePermissions.ReadMediaImages);

    /// <summary>Opens the app's settings page for photo access.</summary>
    public static void OpenSettings() => SettingsPages.Open(SettingsPage);
}
