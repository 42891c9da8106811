using Engine.Device;
using Engine.Imaging;
using Engine.Java;
using Engine.Permissions;

/// <summary>
/// The platform gallery: its read permission for images, the picker screens, and facts about the
/// picked files. Main thread only, but for <see cref="LoadImage"/>; every callback arrives on the
/// main thread.
/// </summary>
public static class NativeGallery
{
    /// <summary>The settings page it opens.</summary>
    public const string SettingsPage = "照片";

    /// <summary>The platform's picker screens.</summary>
    public const string PluginClass = "com.quorin.nativemedia.GalleryPlugin";

    /// <summary>What a picker screen calls with the picked paths (or null).</summary>
    public const string ReceiverInterface = "com.quorin.nativemedia.GalleryReceiver";

    /// <summary>Whether the app may read images.</summary>
    public static bool CheckImageReadPermission() => RuntimePermissions.HasPermission(RuntimePermissions.ReadMediaImages);

    /// <summary>Asks for the read permission for images; the answer arrives in a later frame (at once when granted).</summary>
    public static void RequestImageReadPermission(Action<MediaPermission> callback) =>
        MediaFiles.Request(RuntimePermissions.ReadMediaImages, callback);

    /// <summary>Whether the device's picker can pick several files at once.</summary>
    public static bool CanSelectMultipleFiles() => Call<bool>("canSelectMultiple");

    /// <summary>Whether a picker screen is open.</summary>
    public static bool IsPickerBusy() => Call<bool>("isPickerBusy");

    /// <summary>Opens the single picker; <paramref name="callback"/> gets the picked path, or null when cancelled.</summary>
    public static void PickImage(Action<string?> callback, string title, string mime)
    {
        ArgumentNullException.ThrowIfNull(callback);
        using var plugin = new JavaClass(PluginClass);
        plugin.CallStatic("pickImage", new PathReceiver(ReceiverInterface, callback), title, mime, false);
    }

    /// <summary>Opens the multiple picker; <paramref name="callback"/> gets the picked paths in pick order, or null when cancelled.</summary>
    public static void PickImages(Action<string[]?> callback, string title, string mime)
    {
        ArgumentNullException.ThrowIfNull(callback);
        using var plugin = new JavaClass(PluginClass);
        plugin.CallStatic("pickImage", new PathReceiver(ReceiverInterface, callback), title, mime, true);
    }

    /// <summary>The file's kind, by its content.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static MediaType GetMediaType(string path) => MediaFiles.TypeOf(path);

    /// <summary>The image file's size, MIME type and orientation, read from its header.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ImageProperties GetImageProperties(string path)
    {
        var read = ImageFileProperties.Read(path);
        return new ImageProperties(read.Width, read.Height, read.MimeType, read.Orientation);
    }

    /// <summary>
    /// The picture at <paramref name="path"/> at its full size, upright, or null when it cannot be
    /// decoded whole. Any thread: the decoding is the slow part of a photo's compression.
    /// </summary>
    public static Texture? LoadImage(string path) => MediaFiles.LoadImage(path);

    /// <summary>Opens the app's settings page for photo access.</summary>
    public static void OpenSettings() => SettingsPages.Open(SettingsPage);

    private static T Call<T>(string method)
    {
        using var plugin = new JavaClass(PluginClass);
        return plugin.CallStatic<T>(method);
    }
}
