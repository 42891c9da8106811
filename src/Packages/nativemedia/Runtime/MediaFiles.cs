using Engine.Imaging;
using Engine.Permissions;

/// <summary>What the camera and the gallery do alike with media files and their permission.</summary>
internal static class MediaFiles
{
    /// <summary>
    /// The image at <paramref name="path"/> decoded at its full size and turned upright as its
    /// orientation tag says, or null when it is no picture the decoder reads, ends before its last
    /// row, or has more pixels than a texture may (<see cref="Texture.MaxPixelCount"/>). It touches
    /// no engine state, so it may run off the main thread.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static Texture? LoadImage(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return Texture.LoadUpright(path);
        }
        catch (ImageDecodeException)
        {
            return null;
        }
    }

    /// <summary>The file's kind by its content.</summary>
    public static MediaType TypeOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var mime = ImageFileProperties.Read(path).MimeType;
        return mime.StartsWith("image/", StringComparison.Ordinal) ? MediaType.Image
            : mime.StartsWith("video/", StringComparison.Ordinal) ? MediaType.Video
            : mime.StartsWith("audio/", StringComparison.Ordinal) ? MediaType.Audio
            : MediaType.Other;
    }

    /// <summary>Asks for a permission and answers on the main thread in a later frame.</summary>
    public static void Request(string permission, Action<MediaPermission> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RuntimePermissions.Request(permission, new PermissionCallbacks
        {
            Granted = _ => callback(MediaPermission.Granted),
            Denied = _ => callback(MediaPermission.ShouldAsk),
            DeniedPermanently = _ => callback(MediaPermission.Denied),
        });
    }
}
