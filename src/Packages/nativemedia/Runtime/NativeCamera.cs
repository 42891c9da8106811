using Engine.Device;
using Engine.Java;
using Engine.Permissions;

/// <summary>
/// The platform camera: its permission, taking a picture on the platform's camera screen, and
/// loading a picture. Main thread only, but for <see cref="LoadImage"/>; every callback arrives on
/// the main thread.
/// </summary>
public static class NativeCamera
{
    /// <summary>The settings page it opens.</summary>
    public const string SettingsPage = "相机";

    /// <summary>The platform's camera screen.</summary>
    public const string PluginClass = "com.quorin.nativemedia.CameraPlugin";

    /// <summary>What the camera screen calls with the saved photo's path (or null).</summary>
    public const string ReceiverInterface = "com.quorin.nativemedia.CameraReceiver";

    /// <summary>Which camera the screen opens with.</summary>
    public enum PreferredCamera
    {
        Default = -1,
        Rear = 0,
        Front = 1,
    }

    /// <summary>
    /// Whether the camera may be used: for pictures the camera permission; for video capture
    /// (<paramref name="isPicture"/> false) the microphone's as well, as a video records sound.
    /// </summary>
    public static bool CheckPermission(bool isPicture) =>
        RuntimePermissions.HasPermission(RuntimePermissions.Camera)
        && (isPicture || RuntimePermissions.HasPermission(RuntimePermissions.Microphone));

    /// <summary>Asks for the camera permission for pictures; the answer arrives in a later frame.</summary>
    public static void RequestPicturePermission(Action<MediaPermission> callback) =>
        MediaFiles.Request(RuntimePermissions.Camera, callback);

    /// <summary>
    /// Opens the camera screen. <paramref name="callback"/> gets the path of the saved photo, its
    /// longest side at most <paramref name="maxSize"/> (no limit at 0 or below), or null when the
    /// user cancelled or the capture failed.
    /// </summary>
    public static void TakePicture(Action<string?> callback, int maxSize, bool saveAsJpeg, PreferredCamera preferredCamera)
    {
        ArgumentNullException.ThrowIfNull(callback);
        using var plugin = new JavaClass(PluginClass);
        plugin.CallStatic("takePicture", new PathReceiver(ReceiverInterface, callback), maxSize, saveAsJpeg, (int)preferredCamera);
    }

    /// <summary>
    /// The picture at <paramref name="path"/> at its full size, upright, or null when it cannot be
    /// decoded whole. Any thread: the decoding is the slow part of a photo's compression.
    /// </summary>
    public static Engine.Imaging.Texture? LoadImage(string path) => MediaFiles.LoadImage(path);

    /// <summary>Opens the app's settings page for the camera.</summary>
    public static void OpenSettings() => SettingsPages.Open(SettingsPage);
}
