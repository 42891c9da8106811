using Assets.Scripts.MessageHandler.Photos;
using Engine.Device;
using Engine.Imaging;
using Engine.Logging;
using Engine.Networking;
using WebView;
using static Assets.Scripts.MessageHandler.Photos.PhotoCompression;

namespace Assets.Scripts.MessageHandler.Camera;

/// <summary>
/// Takes a photo with the platform camera once the camera permission is granted, shrinks it when
/// it is above the page's limit (pre-scaled to the capture size, then up to three precomputed
/// strategies), uploads it and answers with the code, the URL and the message. Every request that
/// could be read gets exactly one answer: an exception that escapes the steps answers 213.
/// </summary>
[Handler("NativeGalleryCamera")]
public sealed class NativeGalleryCameraHandler : BaseHandler
{
    public const string LOG_TAG = "[Engine NativeGalleryCamera]";

    /// <summary>One pixel size and JPEG quality to try.</summary>
    public readonly record struct CompressionStep(int Width, int Height, int Quality);

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        // The message is read before a PhotoRequest exists, so a parse failure leaves through the
        // caller, outside the Guard and without an answer.
        var request = new PhotoRequest<NativeGalleryCameraMethod>(@object, BridgeJson.Read<NativeGalleryCameraMethod>(msg), Fail);
        request.Guard(() =>
        {
            ValidateAndFixParams(request.Method);
            var m = request.Method;
            Log(Text("{0} 开始处理拍照请求，maxFileSize={1}MB，autoCompress={2}，cameraType={3}，maxCaptureSize={4}", LOG_TAG, m.maxFileSize, m.autoCompress ? "True" : "False", m.cameraType, m.maxCaptureSize));
            StartCameraCapture(request);
        });
        // The task is already complete here although the photo may still be pending; the answer
        // arrives later through the request, so awaiting this method does not wait for it.
        return Task.CompletedTask;
    }

    /// <summary>The shared clamping, then the capture size and the camera type.</summary>
    public static void ValidateAndFixParams(NativeGalleryCameraMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        ClampShared(method, clampMaxFileSize: true);
        // The asked size is kept aside because the field is overwritten and the warning prints
        // both. Examples: 0 becomes 2048, 300 becomes 512, 5000 becomes 4096. Only -1 escapes the
        // 4096 ceiling, since it takes the device's largest texture side as it is.
        var asked = method.maxCaptureSize;
        if (asked == -1)
        {
            method.maxCaptureSize = DeviceInfo.MaxTextureSize;
            Warn(Text("{0} 使用系统最大分辨率：{1}，可能影响处理速度", LOG_TAG, method.maxCaptureSize));
        }
        else if (asked < 1)
        {
            method.maxCaptureSize = 2048;
            Warn("拍照分辨率参数无效，使用默认值：2048");
        }
        else if (asked is < 512 or > 4096)
        {
            method.maxCaptureSize = Math.Clamp(asked, 512, 4096);
            Warn(Text("{0} 拍照分辨率已调整：{1} → {2}（有效范围：512-4096，-1=系统最大值）", LOG_TAG, asked, method.maxCaptureSize));
        }

        // Out-of-range values move to the nearest end instead of the default: 5 becomes 1, the
        // front camera, and -3 becomes -1, the device's default.
        method.cameraType = Math.Clamp(method.cameraType, -1, 1);
    }

    /// <summary>
    /// The strategies for a working image: one size per expected byte rate (high, medium, low) at the
    /// highest, middle and lowest quality, each size that repeats an earlier one left out, largest first.
    /// </summary>
    public static List<CompressionStep> GenerateCompressionStrategies(Texture image, long targetSize, NativeGalleryCameraMethod method)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(method);
        var (w, h) = (image.Width, image.Height);
        // The cast widens before the multiplication; a 50000x50000 image has 2.5 billion pixels,
        // more than an int holds.
        var pixels = (long)w * h;
        Log(Text("{0} 原始图片像素数：{1:N0} ({2}x{3})", LOG_TAG, pixels, w, h));
        (int W, int H) SizeFor(float rate)
        {
            // Bytes divided by bytes per pixel give the pixels the budget can pay for; their share
            // of the image is an area ratio, and the root turns it into a side ratio. With
            // 1,000,000 bytes at 0.5 bytes per pixel, 2,000,000 pixels are affordable, so a
            // 4000x2000 image gets scale 0.5 and becomes 2000x1000.
            var scale = Math.Sqrt((float)targetSize / rate / (double)pixels);
            // The cap of 1 prevents enlarging. The floor is applied last and therefore wins over
            // the budget: a computed 0.3 with minScaleRatio 0.5 gives 0.5, a size that may miss
            // the target at that byte rate.
            scale = Math.Max(Math.Min(scale, 1), method.minScaleRatio);
            return (Math.Max(1, (int)(scale * w)), Math.Max(1, (int)(scale * h)));
        }

        var high = SizeFor(method.bytesPerPixelHigh);
        var mid = SizeFor(method.bytesPerPixelMid);
        var low = SizeFor(method.bytesPerPixelLow);
        // When every rate gives the same size, for example when all scales are capped at 1, this
        // top-quality step is the only one left; the lower qualities are not tried at that size.
        var strategies = new List<CompressionStep> { new(high.W, high.H, method.maxQuality) };
        if (mid != high)
        {
            // Integer division rounds the middle quality down: 50 and 85 give 67.
            strategies.Add(new(mid.W, mid.H, (method.minQuality + method.maxQuality) / 2));
        }

        if (low != high && low != mid)
        {
            strategies.Add(new(low.W, low.H, method.minQuality));
        }

        // Sorting is needed because nothing here guarantees that the three rates descend. The
        // product is widened to long for the same reason as the pixel count.
        var sorted = strategies.OrderByDescending(s => (long)s.Width * s.Height).ToList();
        Log(Text("{0} 修复后生成了 {1} 个压缩策略，所有策略都不超过原始尺寸", LOG_TAG, sorted.Count));
        for (var i = 0; i < sorted.Count; i++)
        {
            Log(Text("{0} 策略{1}: {2}x{3}, 质量: {4}%", LOG_TAG, i + 1, sorted[i].Width, sorted[i].Height, sorted[i].Quality));
        }

        return sorted;
    }

    /// <summary>The largest size of the source's aspect that fits the target box.</summary>
    public static (int Width, int Height) CalculateOptimalSize(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight)
    {
        // The float cast keeps the fraction of the ratio. For a 1000x1000 box, a 4000x3000 source
        // needs height 750 and gives 1000x750; a 3000x4000 source would need height 1333, so the
        // height is fixed at 1000 and the width becomes 750.
        var aspect = sourceWidth / (float)sourceHeight;
        var height = targetWidth / aspect;
        return height <= targetHeight
            ? (targetWidth, RoundToInt(height))
            : (RoundToInt(aspect * targetHeight), targetHeight);
    }

    /// <summary>
    /// Within this class only the upload result and the 213 answer take their text from here.
    /// Cancelling and OnCameraError callers pass literal texts, so a changed wording has to be
    /// changed in both places.
    /// </summary>
    public static string GetErrorMessage(int code) => code switch
    {
        CameraStatusCode.Success => "拍照成功",
        CameraStatusCode.UserCanceled => "用户取消拍照",
        CameraStatusCode.FileNotFound => "拍照文件不存在",
        CameraStatusCode.UploadFailed => "上传失败",
        CameraStatusCode.PermissionDenied => "没有拍照权限",
        CameraStatusCode.CompressFailed => "图片压缩失败",
        CameraStatusCode.UnknownError => "未知错误",
        CameraStatusCode.FileTooLargeAfterCompress => "压缩后文件仍然过大",
        _ => "未定义错误",
    };

    /// <summary>
    /// Shrinks the photo at <paramref name="imagePath"/> into the budget and returns the written
    /// file's path, or null when it cannot be loaded, no strategy fits or the file was not written.
    /// The decoding, the pre-scale and every try run on worker threads, one after another; each
    /// image is destroyed as soon as the next step no longer needs it.
    /// </summary>
    public static async Task<string?> CompressImage(string imagePath, NativeGalleryCameraMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        Texture? loaded = null;
        Texture? working = null;
        try
        {
            Log(Text("{0} 开始智能压缩图片，目标大小: {1}MB", LOG_TAG, method.maxFileSize));
            if (!File.Exists(imagePath))
            {
                Error("原始图片文件不存在: " + imagePath);
                return null;
            }

            Log("加载图片: " + imagePath + " (格式: " + Path.GetExtension(imagePath).ToLowerInvariant() + ")");
            try
            {
                loaded = await OffMainThread(() => NativeCamera.LoadImage(imagePath));
            }
            catch (Exception e)
            {
                Error("加载图片失败: " + e.Message);
                return null;
            }

            if (loaded == null)
            {
                Error("无法加载图片: " + imagePath);
                return null;
            }

            Log(Text("{0} 图片加载成功，尺寸: {1}x{2}", LOG_TAG, loaded.Width, loaded.Height));
            working = await PreScale(loaded, method.maxCaptureSize);
            var targetSize = TargetSize(method);
            Log(Text("{0} 目标压缩大小: {1:F2}MB", LOG_TAG, Megabytes(targetSize)));
            var folder = CreateFolder(PhotoCompression.CameraFolder);
            var strategies = GenerateCompressionStrategies(working, targetSize, method);
            Log(Text("{0} 生成了 {1} 个压缩策略", LOG_TAG, strategies.Count));
            var tries = strategies.Select(s =>
            {
                var (w, h) = CalculateOptimalSize(working.Width, working.Height, s.Width, s.Height);
                return new CandidateTry(w, h, s.Quality);
            }).ToList();
            var best = await SearchAsync(working, tries, method, LOG_TAG, frameBetweenTries: false, i =>
                Log(Text("{0} 尝试压缩策略: {1}x{2}, 质量: {3}%", LOG_TAG, strategies[i].Width, strategies[i].Height, strategies[i].Quality)));
            working.Destroy();
            if (best == null)
            {
                Error(Text("{0} 无法将图片压缩到目标大小 {1}MB 以内", LOG_TAG, method.maxFileSize));
                return null;
            }

            return await Write(folder, best);
        }
        catch (Exception e)
        {
            Error("压缩图片时发生异常: " + e.Message);
            return null;
        }
        finally
        {
            // Whatever ended the compression, neither image outlives it (destroying twice does nothing).
            loaded?.Destroy();
            working?.Destroy();
        }
    }

    // The working image: the loaded one, or its copy scaled so that its longest side is
    // maxCaptureSize, made on a worker thread, after which the loaded one is destroyed.
    private static async Task<Texture> PreScale(Texture loaded, int maxCaptureSize)
    {
        if (maxCaptureSize < 1 || (loaded.Width <= maxCaptureSize && loaded.Height <= maxCaptureSize))
        {
            return loaded;
        }

        Log(Text("{0} 图片尺寸({1}x{2})超过maxCaptureSize({3})，进行预缩放", LOG_TAG, loaded.Width, loaded.Height, maxCaptureSize));
        var scale = maxCaptureSize / (float)Math.Max(loaded.Width, loaded.Height);
        var (w, h) = (RoundToInt(scale * loaded.Width), RoundToInt(scale * loaded.Height));
        Log(Text("{0} 预缩放到: {1}x{2}，缩放比例: {3:F3}", LOG_TAG, w, h, scale));
        var scaled = await OffMainThread(() => ResizeTextureToSize(loaded, w, h));
        loaded.Destroy();
        Log(Text("{0} 预缩放完成，新尺寸: {1}x{2}", LOG_TAG, scaled.Width, scaled.Height));
        return scaled;
    }

    /// <summary>
    /// Saves the chosen JPEG bytes and checks the file on disk afterwards, so a missing or empty
    /// file counts as a failure. Exceptions end here as null, which the page sees as code 209.
    /// </summary>
    private static async Task<string?> Write(string folder, byte[] best)
    {
        try
        {
            var path = await WriteAsync(folder, best);
            var written = new FileInfo(path);
            if (!written.Exists || written.Length < 1)
            {
                Error("压缩文件写入失败");
                return null;
            }

            Log(Text("{0} 压缩完成，最终大小: {1:F2}MB，保存路径: {2}", LOG_TAG, Megabytes(best.Length), path));
            return path;
        }
        catch (Exception e)
        {
            Error("保存压缩文件失败: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Goes straight to the camera when the permission is already there; otherwise the request asks
    /// for it, and the outcome leads either to the camera or to answer 207.
    /// </summary>
    private static void StartCameraCapture(PhotoRequest<NativeGalleryCameraMethod> request)
    {
        var granted = NativeCamera.CheckPermission(isPicture: true);
        Log(Text("{0} 拍照权限检查结果: {1}", LOG_TAG, granted ? "True" : "False"));
        if (granted)
        {
            TakePictureWithCamera(request);
            return;
        }

        Log("没有拍照权限，开始请求拍照权限");
        request.AskPermission(
            NativeCamera.RequestPicturePermission,
            permission => Log(Text("{0} 拍照权限请求结果: {1}", LOG_TAG, permission)),
            () => TakePictureWithCamera(request),
            () => OnCameraError(request, CameraStatusCode.PermissionDenied, "没有拍照权限"));
    }

    private static void TakePictureWithCamera(PhotoRequest<NativeGalleryCameraMethod> request)
    {
        var m = request.Method;
        var word = m.cameraType switch { 1 => "前置", 0 => "后置", _ => "默认" };
        var limit = m.maxCaptureSize == -1 ? "系统最大值（可能很慢）" : m.maxCaptureSize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log("开始调用相机拍照，使用" + word + "摄像头，分辨率限制：" + limit);
        // The callback has a Guard of its own because it can run after the one in HandleAsync has
        // ended.
        NativeCamera.TakePicture(
            path => request.Guard(() =>
            {
                // An empty path does not tell a cancelled capture from a failed one, so both are
                // answered with 201.
                if (string.IsNullOrEmpty(path))
                {
                    Log("用户取消拍照或拍照失败");
                    OnCameraCanceled(request);
                    return;
                }

                Log("拍照成功，图片路径: " + path);
                // The task is dropped on purpose: the Guard takes a synchronous action and would
                // not see an exception thrown after the first await, so ProcessCapturedImage has
                // to catch everything itself.
                _ = ProcessCapturedImage(request, path);
            }),
            m.maxCaptureSize,
            saveAsJpeg: true,
            m.preferredCamera);
    }

    private static async Task ProcessCapturedImage(PhotoRequest<NativeGalleryCameraMethod> request, string path)
    {
        try
        {
            var m = request.Method;
            if (!File.Exists(path))
            {
                Error("拍照完成但文件不存在: " + path);
                OnCameraError(request, CameraStatusCode.FileNotFound, "拍照文件不存在");
                return;
            }

            var finalPath = path;
            var size = Megabytes(new FileInfo(path).Length);
            Log(Text("{0} 原始文件大小: {1:F2}MB", LOG_TAG, size));
            if (m.autoCompress && size > m.maxFileSize)
            {
                Log(Text("{0} 文件大小超过限制({1}MB)，开始压缩", LOG_TAG, m.maxFileSize));
                string? compressed;
                try
                {
                    compressed = await CompressImage(path, m);
                }
                catch (Exception e)
                {
                    Error("压缩失败: " + e.Message);
                    OnCameraError(request, CameraStatusCode.CompressFailed, "图片压缩失败");
                    return;
                }

                if (string.IsNullOrEmpty(compressed))
                {
                    OnCameraError(request, CameraStatusCode.CompressFailed, "图片压缩失败");
                    return;
                }

                finalPath = compressed;
                var compressedSize = Megabytes(new FileInfo(finalPath).Length);
                Log(Text("{0} 压缩后文件大小: {1:F2}MB", LOG_TAG, compressedSize));
                if (compressedSize > m.maxFileSize)
                {
                    OnCameraError(request, CameraStatusCode.FileTooLargeAfterCompress, "压缩后文件仍然过大");
                    return;
                }
            }

            int code;
            var url = string.Empty;
            try
            {
                Log("开始上传照片到OSS: " + finalPath);
                url = await UploadAsync(finalPath);
                Log("OSS上传完成，URL: " + UrlRedaction.Redact(url));
                code = string.IsNullOrEmpty(url) ? CameraStatusCode.UploadFailed : CameraStatusCode.Success;
                DeleteCompressed(finalPath, path);
            }
            catch (Exception e)
            {
                Error("OSS上传失败: " + e.Message);
                url = string.Empty;
                code = CameraStatusCode.UploadFailed;
            }

            request.Answer(new NativeGalleryCameraResponse { code = code, url = url, message = GetErrorMessage(code) });
        }
        catch (Exception e)
        {
            Fail(request, e);
        }
    }

    private static void DeleteCompressed(string finalPath, string photoPath)
    {
        try
        {
            if (DeleteWritten(finalPath, photoPath))
            {
                Log("已删除临时压缩文件: " + finalPath);
            }
        }
        catch (Exception e)
        {
            Warn("删除临时压缩文件失败: " + e.Message);
        }
    }

    private static void OnCameraCanceled(PhotoRequest<NativeGalleryCameraMethod> request)
    {
        Log("用户取消拍照，返回取消状态");
        request.Answer(new NativeGalleryCameraResponse { code = CameraStatusCode.UserCanceled, url = string.Empty, message = "用户取消拍照" });
    }

    /// <summary>
    /// Logs and answers but does not stop the caller, so each caller has to return right after it.
    /// </summary>
    private static void OnCameraError(PhotoRequest<NativeGalleryCameraMethod> request, int code, string message)
    {
        Error(Text("{0} 发生错误，错误码: {1}, 错误信息: {2}", LOG_TAG, code, message));
        request.Answer(new NativeGalleryCameraResponse { code = code, url = string.Empty, message = message });
    }

    private static void Log(string text) => EngineLog.Log(Tagged(LOG_TAG, text));

    private static void Warn(string text) => EngineLog.Warning(Tagged(LOG_TAG, text));

    private static void Error(string text) => EngineLog.Error(Tagged(LOG_TAG, text));

    // An exception that escaped the steps: logged, and answered 213 unless the request was answered.
    private static void Fail(PhotoRequest<NativeGalleryCameraMethod> request, Exception e)
    {
        // Reached in two ways: through the PhotoRequest, which received this method in
        // HandleAsync, and directly from the outer catch of ProcessCapturedImage.
        Error("处理拍照图片时发生异常: " + e.Message);
        request.Answer(new NativeGalleryCameraResponse { code = CameraStatusCode.UnknownError, url = string.Empty, message = GetErrorMessage(CameraStatusCode.UnknownError) });
    }
}
