namespace Assets.Scripts.MessageHandler.Photos;

/// <summary>
/// The compression fields that the camera and gallery requests begin with, at their defaults: the
/// size limit of one photo in MiB, whether a larger one is compressed, how much of the limit the
/// compressed photo may fill and when the search may stop, the expected JPEG bytes per pixel at
/// three qualities, the smallest scale, the quality range, and the gallery's upward tries.
/// </summary>
public class PhotoUploadMethod : BaseMethod
{
    public int maxFileSize = 2;
    public bool autoCompress = true;
    public float targetUtilization = 0.92f;
    public float utilizationThreshold = 0.75f;
    public float bytesPerPixelHigh = 0.25f;
    public float bytesPerPixelMid = 0.15f;
    public float bytesPerPixelLow = 0.08f;
    public float minScaleRatio = 0.3f;
    public int minQuality = 60;
    public int maxQuality = 90;
    public bool enableUpwardTry = true;
    public float upwardTryMaxRatio = 1.1f;
}
