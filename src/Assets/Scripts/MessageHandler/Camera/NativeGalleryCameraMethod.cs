using Assets.Scripts.MessageHandler.Photos;

namespace Assets.Scripts.MessageHandler.Camera;

/// <summary>A camera request: the shared compression fields, the capture's longest side and the camera to use.</summary>
public class NativeGalleryCameraMethod : PhotoUploadMethod
{
    /// <summary>The longest side in pixels of the photo; -1 asks for the largest texture side the device has.</summary>
    public int maxCaptureSize = 2048;

    /// <summary>0 the rear camera, 1 the front camera, any other value the device's default.</summary>
    public int cameraType;

    public NativeCamera.PreferredCamera preferredCamera => cameraType switch
    {
        0 => NativeCamera.PreferredCamera.Rear,
        1 => NativeCamera.PreferredCamera.Front,
        _ => NativeCamera.PreferredCamera.Default,
    };
}

public class NativeGalleryCameraResponse
{
    public int code;
    public string url = string.Empty;
    public string message = string.Empty;
}

/// <summary>The camera's answer codes.</summary>
public static class CameraStatusCode
{
    public const int Success = 200;
    public const int UserCanceled = 201;
    public const int FileNotFound = 202;
    public const int UploadFailed = 204;
    public const int PermissionDenied = 207;
    public const int CompressFailed = 209;
    public const int UnknownError = 213;
    public const int FileTooLargeAfterCompress = 214;
}
