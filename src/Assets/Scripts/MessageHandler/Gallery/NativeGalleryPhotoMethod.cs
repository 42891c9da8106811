using Assets.Scripts.MessageHandler.Photos;

namespace Assets.Scripts.MessageHandler.Gallery;

/// <summary>A gallery request: the shared compression fields and how many photos may be picked.</summary>
public class NativeGalleryPhotoMethod : PhotoUploadMethod
{
    /// <summary>1 opens the single picker; above 1 caps a multiple pick; 0 or less takes every picked photo.</summary>
    public int maxSelectionCount = 5;
}

public class NativeGalleryPhotoResponse
{
    public int code;

    /// <summary>The URLs joined by ",", in pick order; empty without one.</summary>
    public string urls = string.Empty;

    public string message = string.Empty;
}

/// <summary>The gallery's answer codes.</summary>
public static class StatusCode
{
    public const int Success = 200;
    public const int UserCanceled = 201;
    public const int FileNotFound = 202;
    public const int UploadFailed = 204;
    public const int PermissionDenied = 207;
    public const int InvalidFileFormat = 208;
    public const int CompressFailed = 209;
    public const int FileAccessError = 212;
    public const int UnknownError = 213;
    public const int FileTooLargeAfterCompress = 214;
}
