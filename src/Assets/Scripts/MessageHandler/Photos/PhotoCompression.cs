using System.Globalization;
using Assets.Scripts.MessageHandler.ASR;
using Engine.Imaging;
using Engine.Logging;
using TencentOss;

namespace Assets.Scripts.MessageHandler.Photos;

/// <summary>
/// The compression rules the camera and the gallery share: the clamping of the request's fields,
/// the size budget, the resize, the search for the best JPEG candidate, the file it is written to
/// and the upload. Nothing is kept between requests; every written file has a random name.
/// </summary>
public static class PhotoCompression
{
    /// <summary>Bytes in one MiB, the unit of <see cref="PhotoUploadMethod.maxFileSize"/>.</summary>
    public const int BytesPerMegabyte = 1_048_576;

    public const string CameraFolder = "CameraCompress";
    public const string GalleryFolder = "PhotoCompress";

    /// <summary>
    /// Brings every field into its range (the size limit only when <paramref name="clampMaxFileSize"/>);
    /// a quality range that is empty afterwards becomes 60 to 90.
    /// </summary>
    public static void ClampShared(PhotoUploadMethod method, bool clampMaxFileSize)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (clampMaxFileSize)
        {
            method.maxFileSize = Math.Clamp(method.maxFileSize, 1, 10);
        }

        method.targetUtilization = Math.Clamp(method.targetUtilization, 0.5f, 0.98f);
        method.utilizationThreshold = Math.Clamp(method.utilizationThreshold, 0.5f, 0.95f);
        method.bytesPerPixelHigh = Math.Clamp(method.bytesPerPixelHigh, 0.1f, 0.5f);
        method.bytesPerPixelMid = Math.Clamp(method.bytesPerPixelMid, 0.05f, 0.3f);
        method.bytesPerPixelLow = Math.Clamp(method.bytesPerPixelLow, 0.02f, 0.15f);
        method.minScaleRatio = Math.Clamp(method.minScaleRatio, 0.1f, 0.8f);
        method.minQuality = Math.Clamp(method.minQuality, 30, 80);
        method.maxQuality = Math.Clamp(method.maxQuality, 70, 95);
        method.upwardTryMaxRatio = Math.Clamp(method.upwardTryMaxRatio, 1.0f, 1.2f);
        if (method.maxQuality <= method.minQuality)
        {
            method.minQuality = 60;
            method.maxQuality = 90;
        }
    }

    /// <summary>The budget in bytes: the fill fraction of the limit, in single precision, truncated.</summary>
    public static long TargetSize(PhotoUploadMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var bytes = method.targetUtilization * method.maxFileSize * (float)BytesPerMegabyte;
        return (long)bytes;
    }

    /// <summary>A byte count in MB (MiB, as a double).</summary>
    public static double Megabytes(long bytes) => bytes / (double)BytesPerMegabyte;

    /// <summary>The nearest integer, halves to the even neighbour, of a single-precision value.</summary>
    public static int RoundToInt(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>
    /// Scales <paramref name="source"/> to exactly <paramref name="targetWidth"/> × <paramref name="targetHeight"/>
    /// with bilinear filtering on an off-screen render target, read back into a new texture that the
    /// caller owns. The off-screen target is released, also when the resize fails; a failure reaches
    /// the caller. Drawing onto a target and reading it back needs no active target here, so the
    /// resize never changes which one is active: the one active before stays active, and the resize
    /// may run on a worker thread.
    /// </summary>
    public static Texture ResizeTextureToSize(Texture source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var target = new RenderTarget(targetWidth, targetHeight);
        target.Draw(source, FilterMode.Bilinear);
        return target.ReadPixels();
    }

    /// <summary>
    /// Encodes the tries in order and returns the bytes of the best fitting candidate: the largest
    /// that fits the budget, or the first whose fill of the limit reaches the stop threshold; null
    /// when none fits. Each try's resize and encoding run on a worker thread and the resized copy is
    /// released as soon as it is encoded; the search goes on with the result on the main thread.
    /// <paramref name="beforeTry"/> is told of each try before it is encoded; with
    /// <paramref name="frameBetweenTries"/> the search waits one frame before every try but the first.
    /// </summary>
    public static Task<byte[]?> SearchAsync(
        Texture working, IReadOnlyList<CandidateTry> tries, PhotoUploadMethod method, string tag, bool frameBetweenTries, Action<int>? beforeTry = null)
    {
        ArgumentNullException.ThrowIfNull(working);
        return SearchAsync(tries, attempt => EncodeTry(working, attempt), method, tag, frameBetweenTries, beforeTry);
    }

    /// <summary>
    /// The search over any encoding of the tries; each encoding runs on a worker thread, one at a
    /// time, and the search resumes on the caller's context (the main thread) with its bytes.
    /// </summary>
    internal static async Task<byte[]?> SearchAsync(
        IReadOnlyList<CandidateTry> tries, Func<CandidateTry, byte[]> encode, PhotoUploadMethod method, string tag, bool frameBetweenTries, Action<int>? beforeTry = null)
    {
        ArgumentNullException.ThrowIfNull(tries);
        ArgumentNullException.ThrowIfNull(encode);
        var targetSize = TargetSize(method);
        byte[]? best = null;
        var bestSize = 0.0;
        for (var i = 0; i < tries.Count; i++)
        {
            if (frameBetweenTries && i > 0)
            {
                await Task.Yield();
            }

            beforeTry?.Invoke(i);
            var attempt = tries[i];
            var bytes = await OffMainThread(() => encode(attempt));
            var size = Megabytes(bytes.Length);
            if (bytes.Length > targetSize)
            {
                EngineLog.Log(Text("{0} 压缩后仍然过大: {1:F3}MB > {2:F1}MB", tag, size, Megabytes(targetSize)));
                continue;
            }

            if (best != null && size <= bestSize)
            {
                continue;
            }

            best = bytes;
            bestSize = size;
            var fill = bestSize / method.maxFileSize;
            if (fill >= method.utilizationThreshold)
            {
                EngineLog.Log(Text("{0} 找到充分利用空间的压缩结果，利用率: {1:P1}，停止尝试", tag, fill));
                break;
            }
        }

        return best;
    }

    /// <summary>
    /// Runs pixel work (decoding, resizing) on a worker thread, so that the frame goes on while it
    /// lasts; awaited on the main thread, the caller continues there in a later frame.
    /// </summary>
    internal static Task<T> OffMainThread<T>(Func<T> work) => Task.Run(work);

    // One try: the working image resized bilinearly onto an off-screen target and encoded there,
    // the target released at once. The resized copy is the target itself: reading it back into a
    // texture only to encode that would cost a full copy of the pixels a try.
    private static byte[] EncodeTry(Texture working, CandidateTry attempt)
    {
        using var resized = new RenderTarget(attempt.Width, attempt.Height);
        resized.Draw(working, FilterMode.Bilinear);
        return resized.EncodeToJpeg(attempt.Quality);
    }

    /// <summary>The handler's folder in the temporary cache folder, made when missing.</summary>
    public static string CreateFolder(string folderName) =>
        Directory.CreateDirectory(Path.Combine(Engine.Storage.AppFolders.TemporaryCachePath, folderName)).FullName;

    /// <summary>Writes the candidate under a new random name ending ".jpg" in <paramref name="folder"/>; returns its path.</summary>
    public static async Task<string> WriteAsync(string folder, byte[] bytes)
    {
        var path = folder + "/" + Guid.NewGuid().ToString("D") + ".jpg";
        await File.WriteAllBytesAsync(path, bytes);
        return path;
    }

    /// <summary>
    /// Uploads a photo file to object storage under its own extension and returns the CDN URL; an
    /// upload that failed gives the empty text, and some failures throw.
    /// </summary>
    public static async Task<string> UploadAsync(string path)
    {
        var content = OssHelperV2.CreateContent(NativeRecordAsrCreateHandler.GetEnv(), OssHelperV2.ServerType.CN);
        return await OssHelperV2.PutObject(content, path, Path.GetExtension(path)) ?? string.Empty;
    }

    /// <summary>
    /// Deletes the file a handler wrote itself (its path differs from the source photo's) when it
    /// exists; true when one was deleted. The source photo is never deleted; a failure reaches the caller.
    /// </summary>
    internal static bool DeleteWritten(string finalPath, string sourcePath)
    {
        if (finalPath == sourcePath || !File.Exists(finalPath))
        {
            return false;
        }

        File.Delete(finalPath);
        return true;
    }

    /// <summary>A log line that begins with the handler's tag and a space; a text that carries the tag already keeps it once.</summary>
    public static string Tagged(string tag, string text) => text.StartsWith(tag, StringComparison.Ordinal) ? text : tag + " " + text;

    /// <summary>A log or answer text with invariant number formats.</summary>
    public static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
