using Engine.Permissions;
using Engine.Platform;

/// <summary>The platform camera: its permission checks and its settings page.</summary>
public static class NativeCamera
{
    /// <summary>The settings page it opens.</summary>
    public const string SettingsPage = "相机";

    /// <summary>
    /// Whether the camera may be used: for pictures the camera permission; for video capture
    /// (<paramref name="isPicture"/> false) the microphone's as well, as a video records sound.
    /// </summary>
    public static bool CheckPermission(bool isPicture) =>
        RuntimePermissions.HasPermission(RuntimePermissions.Camera)
        && (isPicture || RuntimePermissions.HasPermission(RuntimePermissions.Microphone));

    /// <summary>Opens the app's settings page for the camera.</summary>
    public static void OpenSettings() => SettingsPages.Open(SettingsPage);
}
