using System.Diagnostics;
using Assets.Scripts.MessageHandler.Photos;
using Engine.Imaging;
using Engine.Logging;
using Engine.Networking;
using WebView;
using static Assets.Scripts.MessageHandler.Photos.PhotoCompression;

namespace Assets.Scripts.MessageHandler.Gallery;

/// <summary>
/// Lets the user pick one or several photos once the read permission is granted, checks each picked
/// file, shrinks a photo above the limit (an estimate, then a ladder of smaller tries, a frame
/// apart), uploads each and answers once for the whole selection: the code, the URLs in pick order
/// and a message that counts the failures. Every request that could be read gets exactly one
/// answer: an exception that escapes before the batch answers 213.
/// </summary>
[Handler("NativeGalleryPhoto")]
public sealed class NativeGalleryPhotoHandler : BaseHandler
{
    public const string LOG_TAG = "[Engine NativeGalleryPhoto]";
    public const string Title = "选择照片";
    /// <summary>
    /// Only passed to the picker as a filter. IsPicture still examines every path that exists,
    /// because a filter does not prove what a file contains.
    /// </summary>
    public const string MimeFilter = "image/*";

    /// <summary>
    /// Returns a completed task while the picker may still be open; the result reaches the page
    /// through request.Answer, not through this task. The message is read before Guard is entered,
    /// so an exception from reading it goes to the caller and not to Fail.
    /// </summary>
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = new PhotoRequest<NativeGalleryPhotoMethod>(@object, BridgeJson.Read<NativeGalleryPhotoMethod>(msg), Fail);
        request.Guard(() =>
        {
            // Must run before the picker opens, as the compression code relies on bounded fields.
            // The flag asks for maxFileSize to be left out, so ProcessPhoto has to cope with zero,
            // negative and very large limits itself.
            ClampShared(request.Method, clampMaxFileSize: false);
            MobileSelectPhoto(request);
        });
        return Task.CompletedTask;
    }

    /// <summary>
    /// Supplies the texts for Batch.Message and Fail; early and cancelled answers bring their own.
    /// UnknownError has no arm and gets its text from the default, as would a new code added
    /// without an arm.
    /// </summary>
    public static string GetErrorMessage(int code) => code switch
    {
        StatusCode.Success => "上传成功",
        StatusCode.UserCanceled => "用户取消选择",
        StatusCode.FileNotFound => "文件不存在",
        StatusCode.UploadFailed => "上传失败",
        StatusCode.PermissionDenied => "没有相册访问权限",
        StatusCode.InvalidFileFormat => "文件格式不正确",
        StatusCode.CompressFailed => "图片压缩失败",
        StatusCode.FileAccessError => "文件访问错误",
        StatusCode.FileTooLargeAfterCompress => "图片过大，压缩后仍超出限制",
        _ => "未知错误",
    };

    /// <summary>
    /// The first try: full size at a high or medium quality when the expected JPEG fits the budget,
    /// otherwise the scale that the medium byte rate predicts, with a quality that falls with it.
    /// </summary>
    public static (float Scale, int Quality) EstimateCompressionParams(Texture texture, PhotoUploadMethod method)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(method);
        var targetSize = TargetSize(method);
        // The product is taken in 64 bits: 50000 x 50000 is 2,500,000,000 pixels, which would
        // overflow an int.
        var pixels = (double)((long)texture.Width * texture.Height);
        // The two rates estimate the JPEG's bytes as pixels times bytes per pixel. If the photo
        // fits even at the high rate, no pixel is given up and quality starts at 88, bounded by
        // the request's quality range.
        if ((long)(pixels * method.bytesPerPixelHigh) <= targetSize)
        {
            return (1.0f, ClampQuality(88, method));
        }

        var mid = (long)(pixels * method.bytesPerPixelMid);
        if (mid <= targetSize)
        {
            return (1.0f, ClampQuality(78, method));
        }

        // Bytes grow with the area, so the side shrinks by the square root of the ratio. With a
        // target of 4 MB and a medium estimate of 8 MB the ratio is 0.5 and r is about 0.707.
        var r = MathF.Sqrt((float)(targetSize / (double)mid));
        // The bounds are strict: r of 0.707 gives 80, while exactly 0.5 (an estimate four times
        // the target) gives 70.
        var quality = r > 0.85f ? 85 : r > 0.7f ? 80 : r > 0.5f ? 75 : 70;
        // The scale is raised to minScaleRatio when r falls below it, so the first try may then
        // exceed the budget and the later ladder steps matter. Math.Clamp throws if minScaleRatio
        // is above 1.
        return (Math.Clamp(r, method.minScaleRatio, 1.0f), ClampQuality(quality, method));
    }

    /// <summary>The ladder of tries from the estimate: two upward steps when asked, then seven smaller ones.</summary>
    public static List<(float Scale, int Quality)> BuildLadder(float s, int q, PhotoUploadMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var ladder = new List<(float Scale, int Quality)>();
        // The upward steps come before the estimate, in case it was too cautious. Both cap the
        // scale at 1, so a photo is not enlarged by them: from s = 0.8 the second one tries 0.84
        // at the same quality.
        if (method.enableUpwardTry)
        {
            ladder.Add((Math.Min(s * method.upwardTryMaxRatio, 1.0f), Math.Min(q + 5, method.maxQuality)));
            ladder.Add((Math.Min(s * 1.05f, 1.0f), q));
        }

        // With s = 0.8, q = 80 and minQuality = 60 the steps are (0.8, 80), (0.8, 75), (0.76, 80),
        // (0.72, 75), (0.68, 72), (0.6, 70), and last the larger of 0.5 and minScaleRatio at
        // quality 65. Quality and size are lowered in turn, so that a small overshoot costs little
        // of either.
        ladder.Add((s, q));
        ladder.Add((s, Math.Max(q - 5, method.minQuality)));
        ladder.Add((s * 0.95f, q));
        ladder.Add((s * 0.9f, Math.Max(q - 5, method.minQuality + 5)));
        ladder.Add((s * 0.85f, Math.Max(q - 8, method.minQuality)));
        ladder.Add((s * 0.75f, Math.Max(70, method.minQuality)));
        ladder.Add((Math.Max(0.5f, method.minScaleRatio), Math.Max(65, method.minQuality)));
        return ladder;
    }

    /// <summary>A ladder step's pixel size: the scaled side rounded, never below 200 pixels.</summary>
    public static CandidateTry StepSize(int width, int height, (float Scale, int Quality) step) =>
        new(Math.Max(200, RoundToInt(step.Scale * width)), Math.Max(200, RoundToInt(step.Scale * height)), step.Quality);

    /// <summary>
    /// The longest side a picture may keep for a budget of <paramref name="maxSizeMB"/> × 262,144
    /// pixels: its own when it fits, else scaled by the square root of the budget's share of its pixels.
    /// </summary>
    internal static int CalculateMaxDimension(Texture texture, int maxSizeMB)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var budget = maxSizeMB * 262_144L;
        var pixels = (long)texture.Width * texture.Height;
        var longer = Math.Max(texture.Width, texture.Height);
        return budget >= pixels ? longer : RoundToInt(MathF.Sqrt((float)budget / pixels) * longer);
    }

    /// <summary>
    /// A new picture whose longer side is <paramref name="maxDimension"/>, the other side in
    /// proportion (a square one counts as upright), resized bilinearly.
    /// </summary>
    internal static Texture ResizeTexture(Texture source, int maxDimension)
    {
        ArgumentNullException.ThrowIfNull(source);
        var (width, height) = source.Width > source.Height
            ? (maxDimension, RoundToInt((float)maxDimension * source.Height / source.Width))
            : (RoundToInt((float)maxDimension * source.Width / source.Height), maxDimension);
        return ResizeTextureToSize(source, width, height);
    }

    /// <summary>
    /// Shrinks the photo into the budget; returns the written file's path, or null. The decoding
    /// and every try run on worker threads; the loaded image is destroyed once the compression ends.
    /// </summary>
    public static async Task<string?> CompressImage(string imagePath, NativeGalleryPhotoMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        Texture? loaded = null;
        try
        {
            Log(Text("{0} 开始智能压缩图片，目标大小: {1}MB", LOG_TAG, method.maxFileSize));
            if (!File.Exists(imagePath))
            {
                Error("原始图片文件不存在: " + imagePath);
                return null;
            }

            var extension = Path.GetExtension(imagePath).ToLowerInvariant();
            Log("相册组件加载图片: " + imagePath + " (格式: " + extension + ")");
            await Task.Yield();
            try
            {
                loaded = await OffMainThread(() => NativeGallery.LoadImage(imagePath));
            }
            catch (Exception e)
            {
                Error("加载图片失败: " + e.Message);
                Error("错误详情: " + e.StackTrace);
                return null;
            }

            if (loaded == null)
            {
                Error("相册组件无法加载图片数据（格式不支持或文件已损坏）: " + imagePath);
                return null;
            }

            Log(Text("{0} 成功加载图片，尺寸: {1}x{2}，格式: {3}", LOG_TAG, loaded.Width, loaded.Height, extension));
            string folder;
            try
            {
                folder = CreateFolder(PhotoCompression.GalleryFolder);
                Log("创建临时目录: " + folder);
            }
            catch (Exception e)
            {
                Error("创建临时目录失败: " + e.Message);
                Error("创建目录异常详情: " + e.StackTrace);
                return null;
            }

            return await ProgressiveCompress(loaded, folder, method);
        }
        catch (Exception e)
        {
            Error("图片压缩过程发生未知异常: " + e.Message);
            Error("压缩异常详情: " + e.StackTrace);
            return null;
        }
        finally
        {
            // After the compression, a failed folder or any failure: the loaded image goes at once.
            loaded?.Destroy();
        }
    }

    /// <summary>
    /// The ladder from the estimate through the candidate search, a frame between tries, and the
    /// chosen candidate written. The caller owns <paramref name="loaded"/> and destroys it afterwards.
    /// </summary>
    public static async Task<string?> ProgressiveCompress(Texture loaded, string folder, NativeGalleryPhotoMethod method)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        var started = Stopwatch.StartNew();
        var (s, q) = EstimateCompressionParams(loaded, method);
        // Each scale is turned into pixels of the loaded texture here, and the order of the ladder
        // is kept for SearchAsync.
        var tries = BuildLadder(s, q, method).Select(step => StepSize(loaded.Width, loaded.Height, step)).ToList();
        var best = await SearchAsync(loaded, tries, method, LOG_TAG, frameBetweenTries: true);
        if (best != null)
        {
            // Declared outside the try so that the catch can reach it. It is set once WriteAsync
            // has completed; if WriteAsync itself throws, it is still null and RemoveFailedWrite
            // does nothing.
            string? path = null;
            try
            {
                path = await WriteAsync(folder, best);
                var written = new FileInfo(path);
                // The file on disk is checked, not just the candidate in memory, because the
                // caller uploads from this path. A missing or empty file falls through to the
                // failure log and null below.
                if (!written.Exists)
                {
                    Error("文件写入后不存在: " + path);
                }
                else if (written.Length < 1)
                {
                    Error("写入的文件大小为0: " + path);
                    File.Delete(path);
                }
                else
                {
                    Log(Text("{0} 压缩成功！最终大小: {1:F3}MB, 耗时: {2:F0}ms", LOG_TAG, Megabytes(best.Length), started.Elapsed.TotalMilliseconds));
                    return path;
                }
            }
            catch (Exception e)
            {
                Error("保存压缩文件失败: " + e.Message);
                Error("文件保存异常详情: " + e.StackTrace);
                RemoveFailedWrite(path);
            }
        }

        Error(Text("{0} 压缩失败，总耗时: {1:F0}ms", LOG_TAG, started.Elapsed.TotalMilliseconds));
        return null;
    }

    /// <summary>
    /// Its own errors become a warning, so that a failed cleanup cannot hide the write error
    /// already logged or keep ProgressiveCompress from returning null.
    /// </summary>
    private static void RemoveFailedWrite(string? path)
    {
        try
        {
            if (path != null && File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            Warn("清理失败的临时文件时出错: " + e.Message);
        }
    }

    /// <summary>
    /// The lower bound is tested first and nothing is thrown when minQuality is above maxQuality,
    /// unlike Math.Clamp. For example, 88 with a maxQuality of 85 gives 85.
    /// </summary>
    private static int ClampQuality(int quality, PhotoUploadMethod method) =>
        quality < method.minQuality ? method.minQuality : quality > method.maxQuality ? method.maxQuality : quality;

    private static void MobileSelectPhoto(PhotoRequest<NativeGalleryPhotoMethod> request)
    {
        // A permission already held skips the request. Otherwise the selection starts from the
        // granted callback, and a refusal answers 207.
        if (NativeGallery.CheckImageReadPermission())
        {
            SelectPhotoFromGallery(request);
            return;
        }

        Log("没有权限，开始请求相册权限");
        request.AskPermission(
            NativeGallery.RequestImageReadPermission,
            permission => Log(Text("{0} 权限请求结果: {1}", LOG_TAG, permission)),
            () => SelectPhotoFromGallery(request),
            () => OnPhotoError(request, StatusCode.PermissionDenied, "没有相册访问权限"));
    }

    private static void SelectPhotoFromGallery(PhotoRequest<NativeGalleryPhotoMethod> request)
    {
        Log("打开相册选择界面");
        // The value 1 opens the single picker; anything else, including 0 and below, asks for the
        // multiple one. On a device without multiple selection the single picker stands in, and
        // the flag it passes on only adds a note to the answer's message.
        var max = request.Method.maxSelectionCount;
        if (max == 1)
        {
            Log("maxSelectionCount=1，使用单选模式");
            // The callback runs after HandleAsync's Guard may have returned, so it needs a Guard
            // of its own; without it an exception here would leave the page without an answer.
            NativeGallery.PickImage(path => request.Guard(() => OnSinglePicked(request, path, isFallbackToSingleSelection: false)), Title, MimeFilter);
        }
        else if (NativeGallery.CanSelectMultipleFiles())
        {
            Error(Text("{0} 设备支持多选，最大选择数量: {1}", LOG_TAG, max));
            TryGetImagesFromGalleryWithNativeLimit(request, paths => request.Guard(() => OnMultiplePicked(request, paths)), max, Title);
        }
        else
        {
            Error("设备不支持多选，使用单选模式");
            NativeGallery.PickImage(path => request.Guard(() => OnSinglePicked(request, path, isFallbackToSingleSelection: true)), Title, MimeFilter);
        }
    }

    /// <summary>
    /// The multiple pick with the picker's own limit where the platform has one; this platform's
    /// picker has none, so it is <see cref="GetImagesFromGalleryWithLimit"/>.
    /// </summary>
    internal static void TryGetImagesFromGalleryWithNativeLimit(PhotoRequest<NativeGalleryPhotoMethod> request, Action<string[]?> callback, int maxSelectionCount, string title) =>
        GetImagesFromGalleryWithLimit(request, callback, maxSelectionCount, title);

    /// <summary>
    /// Opens the multiple picker once the permission is granted again and no picker is open; the
    /// callback gets nothing otherwise, and at most <paramref name="maxSelectionCount"/> paths (when
    /// above 0) in pick order. A failure inside the permission's answer goes to the request's failure answer.
    /// </summary>
    internal static void GetImagesFromGalleryWithLimit(PhotoRequest<NativeGalleryPhotoMethod> request, Action<string[]?> callback, int maxSelectionCount, string title) =>
        NativeGallery.RequestImageReadPermission(permission => request.Guard(() =>
        {
            if (permission != MediaPermission.Granted || NativeGallery.IsPickerBusy())
            {
                callback(null);
                return;
            }

            NativeGallery.PickImages(
                paths =>
                {
                    if (paths != null && maxSelectionCount > 0 && paths.Length > maxSelectionCount)
                    {
                        Log(Text("{0} 用户选择了{1}张，限制为{2}张", LOG_TAG, paths.Length, maxSelectionCount));
                        paths = paths[..maxSelectionCount];
                    }

                    callback(paths);
                },
                title,
                MimeFilter);
        }));

    private static void OnSinglePicked(PhotoRequest<NativeGalleryPhotoMethod> request, string? path, bool isFallbackToSingleSelection)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log("用户取消了照片选择");
            OnPhotoCanceled(request);
            return;
        }

        Log("用户选择了照片: " + path);
        // The task is not awaited, and an async method stores its exceptions in its task, so the
        // surrounding Guard cannot see them. That is why OnPhotoSelected catches its own.
        _ = OnPhotoSelected(request, [path], isFallbackToSingleSelection);
    }

    private static void OnMultiplePicked(PhotoRequest<NativeGalleryPhotoMethod> request, string[]? paths)
    {
        if (paths is not { Length: > 0 })
        {
            Log("用户取消了照片选择");
            OnPhotoCanceled(request);
            return;
        }

        Log(Text("{0} 用户选择了 {1} 张照片", LOG_TAG, paths.Length));
        var max = request.Method.maxSelectionCount;
        // The same limit was applied in the picker callback, so a list cut there passes unchanged.
        // Zero or less means no limit.
        if (max > 0 && paths.Length > max)
        {
            Warn(Text("{0} 选择的照片数量({1})超过限制({2})，截取前{3}张", LOG_TAG, paths.Length, max, max));
            paths = paths[..max];
        }

        _ = OnPhotoSelected(request, paths, isFallbackToSingleSelection: false);
    }

    private static async Task OnPhotoSelected(PhotoRequest<NativeGalleryPhotoMethod> request, IReadOnlyList<string>? paths, bool isFallbackToSingleSelection)
    {
        if (paths is not { Count: > 0 })
        {
            Warn("照片路径为空，取消处理");
            OnPhotoCanceled(request);
            return;
        }

        Log(Text("{0} 开始处理选中的 {1} 张照片", LOG_TAG, paths.Count));
        // Created after the empty check, so TotalCount is at least 1. Decide depends on that: with
        // a total of 0 the first comparison of a zero counter would report a format error.
        var batch = new Batch(paths.Count);
        try
        {
            for (var i = 0; i < paths.Count; i++)
            {
                // Photos are awaited one at a time, which keeps batch.Urls in pick order and lets
                // the counters go without a lock.
                if (!await ProcessPhoto(request, batch, i, paths[i]))
                {
                    return; // answered early: a one-photo selection ends with its failure
                }
            }

            // A failed photo raises at most one failure counter, so only one can equal the total.
            // Three photos of a wrong format give 208; two of a wrong format and one missing give
            // 204, as no single cause covers all three. One upload is enough for 200.
            batch.Code = batch.Decide();
        }
        catch (Exception e)
        {
            Error("处理照片时发生未知异常: " + e.Message);
            Error("异常堆栈: " + e.StackTrace);
            // Ends the loop with the remaining photos untouched. URLs collected so far are still
            // sent, so a 213 from here can come with a non-empty urls.
            batch.Code = StatusCode.UnknownError;
        }

        Log(Text(
            "{0} 照片处理完成，成功: {1}/{2}，格式错误: {3}，文件不存在: {4}，压缩失败: {5}，压缩后仍过大: {6}，上传失败: {7}，状态码: {8}",
            LOG_TAG, batch.SuccessCount, batch.TotalCount, batch.InvalidFormatCount, batch.FileNotFoundCount, batch.CompressFailedCount, batch.FileTooLargeCount, batch.UploadFailedCount, batch.Code));
        // Code has to be set before this point, because Message builds its text from it.
        request.Answer(new NativeGalleryPhotoResponse { code = batch.Code, urls = string.Join(",", batch.Urls), message = batch.Message(isFallbackToSingleSelection) });
    }

    // One photo of the batch; false when the selection was answered early and the batch ends.
    private static async Task<bool> ProcessPhoto(PhotoRequest<NativeGalleryPhotoMethod> request, Batch batch, int i, string path)
    {
        var m = request.Method;
        var n = i + 1;
        var single = batch.TotalCount == 1;
        Log(Text("{0} 处理第 {1}/{2} 张照片: {3}", LOG_TAG, n, batch.TotalCount, path));
        if (!File.Exists(path))
        {
            Error("文件不存在: " + path);
            batch.FileNotFoundCount++;
            // With several photos the left side is true, EndEarly is not called and the counter
            // alone records the failure. With one photo EndEarly answers at once, and its false
            // makes OnPhotoSelected return without a second answer.
            return !single || EndEarly(request, StatusCode.FileNotFound, "文件不存在");
        }

        // Needs no early answer even for a lone photo: IsPicture has raised InvalidFormatCount to
        // 1 of 1, which Decide turns into 208.
        if (!IsPicture(batch, n, path))
        {
            return true;
        }

        // Gives control back before every third photo after the first, so a long selection does
        // not hold the thread: of seven photos, the fourth and the seventh wait here.
        if (batch.TotalCount > 1 && i > 0 && i % 3 == 0)
        {
            await Task.Yield();
        }

        long length;
        try
        {
            length = new FileInfo(path).Length;
            Log(Text("{0} 第{1}张照片大小: {2:F2}MB ({3:F0}KB)", LOG_TAG, n, Megabytes(length), length / 1024.0));
        }
        catch (Exception e)
        {
            Error(Text("{0} 获取第{1}张照片信息失败: {2}", LOG_TAG, n, e.Message));
            return !single || EndEarly(request, StatusCode.FileAccessError, "文件访问错误: " + e.Message);
        }

        var finalPath = path;
        // The limit in 64 bits: a limit above 2047 MiB would overflow 32.
        if (m.maxFileSize > 0 && length > m.maxFileSize * (long)BytesPerMegabyte)
        {
            Log(Text("{0} 第{1}张照片过大({2:F2}MB > {3}MB)，需要处理", LOG_TAG, n, (double)(length / BytesPerMegabyte), m.maxFileSize));
            if (!m.autoCompress)
            {
                Error(Text("{0} 第{1}张照片过大且未开启自动压缩，跳过", LOG_TAG, n));
                // No counter is raised, so this photo appears in the message only through the
                // total; if nothing else succeeds, Decide falls to 204.
                return true;
            }

            Log(Text("{0} 开始压缩第{1}张照片", LOG_TAG, n));
            var compressed = await CompressImage(path, m);
            if (string.IsNullOrEmpty(compressed))
            {
                Error(Text("{0} 第{1}张照片压缩失败，跳过", LOG_TAG, n));
                batch.CompressFailedCount++;
                return !single || EndEarly(request, StatusCode.CompressFailed, "图片压缩失败");
            }

            finalPath = compressed;
            try
            {
                var size = Megabytes(new FileInfo(finalPath).Length);
                Log(Text("{0} 第{1}张照片压缩成功，压缩后大小: {2:F3}MB", LOG_TAG, n, size));
                // Measured again on the written file, since a path from CompressImage shows that a
                // file was written, not that it meets the limit.
                if (size > m.maxFileSize)
                {
                    Error(Text("{0} 第{1}张照片压缩后仍然过大: {2:F3}MB > {3}MB", LOG_TAG, n, size, m.maxFileSize));
                    batch.FileTooLargeCount++;
                    return !single || EndEarly(request, StatusCode.FileTooLargeAfterCompress, "图片过大，压缩后仍超出限制");
                }
            }
            catch (Exception e)
            {
                // A size that cannot be read is not held against the photo; the upload still goes
                // ahead.
                Warn(Text("{0} 获取第{1}张照片压缩后文件信息失败: {2}", LOG_TAG, n, e.Message));
            }
        }

        return await Upload(request, batch, n, path, finalPath);
    }

    // The format checks: the media type by content, then the image's own size and MIME type.
    private static bool IsPicture(Batch batch, int n, string path)
    {
        // Cheap rejection before the properties are read. Each path out of this method that
        // returns false raises InvalidFormatCount once, which Decide and Message rely on.
        if (NativeGallery.GetMediaType(path) != MediaType.Image)
        {
            Warn(Text("{0} 第{1}张文件不是图片格式，跳过: {2}", LOG_TAG, n, path));
            batch.InvalidFormatCount++;
            return false;
        }

        try
        {
            var properties = NativeGallery.GetImageProperties(path);
            if (properties.width < 1 || properties.height < 1)
            {
                Warn(Text("{0} 第{1}张文件不是真实的图片格式（可能是伪装文件），跳过: {2}", LOG_TAG, n, path));
                batch.InvalidFormatCount++;
                return false;
            }

            // An absent MIME type is accepted, because the dimensions have already been found
            // valid. One that is present must begin with "image/" in exactly this case.
            if (!string.IsNullOrEmpty(properties.mimeType) && !properties.mimeType.StartsWith("image/", StringComparison.Ordinal))
            {
                Warn(Text("{0} 第{1}张文件MIME类型不是图片({2})，跳过: {3}", LOG_TAG, n, properties.mimeType, path));
                batch.InvalidFormatCount++;
                return false;
            }

            Log(Text("{0} 第{1}张照片格式验证通过: {2}x{3}, MIME: {4}", LOG_TAG, n, properties.width, properties.height, properties.mimeType));
            return true;
        }
        catch (Exception e)
        {
            // A file whose properties cannot be read counts as a wrong format, so it does not end
            // the whole batch with 213.
            Warn(Text("{0} 第{1}张文件格式检测失败（可能是伪装文件）: {2}，跳过: {3}", LOG_TAG, n, e.Message, path));
            batch.InvalidFormatCount++;
            return false;
        }
    }

    private static async Task<bool> Upload(PhotoRequest<NativeGalleryPhotoMethod> request, Batch batch, int n, string path, string finalPath)
    {
        try
        {
            Log(Text("{0} 开始上传第{1}张照片到OSS: {2}", LOG_TAG, n, finalPath));
            var url = await UploadAsync(finalPath);
            Log(Text("{0} 第{1}张照片OSS上传完成，URL: {2}", LOG_TAG, n, UrlRedaction.Redact(url)));
            if (!string.IsNullOrEmpty(url))
            {
                batch.Urls.Add(url);
                batch.SuccessCount++;
            }
        }
        catch (Exception e)
        {
            Error(Text("{0} 第{1}张照片上传失败: {2}", LOG_TAG, n, e.Message));
            Error("上传异常详情: " + e.StackTrace);
            batch.UploadFailedCount++;
            if (batch.TotalCount == 1)
            {
                return EndEarly(request, StatusCode.UploadFailed, "上传失败: " + e.Message);
            }

            try
            {
                DeleteWritten(finalPath, path);
            }
            catch (Exception deleting) when (deleting is IOException or UnauthorizedAccessException)
            {
                // The written file is in the temporary cache folder, which the platform may clear.
            }

            return true;
        }

        try
        {
            if (DeleteWritten(finalPath, path))
            {
                Log(Text("{0} 已删除第{1}张照片的临时压缩文件: {2}", LOG_TAG, n, finalPath));
            }
        }
        catch (Exception e)
        {
            Warn(Text("{0} 删除第{1}张照片临时压缩文件失败: {2}", LOG_TAG, n, e.Message));
        }

        return true;
    }

    // An early answer of a one-photo selection; false, as the batch ends with it.
    private static bool EndEarly(PhotoRequest<NativeGalleryPhotoMethod> request, int code, string message)
    {
        OnPhotoError(request, code, message);
        return false;
    }

    private static void OnPhotoCanceled(PhotoRequest<NativeGalleryPhotoMethod> request)
    {
        Log("用户取消选择，返回取消状态");
        request.Answer(new NativeGalleryPhotoResponse { code = StatusCode.UserCanceled, urls = string.Empty, message = "用户取消选择" });
    }

    private static void OnPhotoError(PhotoRequest<NativeGalleryPhotoMethod> request, int code, string message)
    {
        Error(Text("{0} 发生错误，错误码: {1}, 错误信息: {2}", LOG_TAG, code, message));
        request.Answer(new NativeGalleryPhotoResponse { code = code, urls = string.Empty, message = message });
    }

    private static void Log(string text) => EngineLog.Log(Tagged(LOG_TAG, text));

    private static void Warn(string text) => EngineLog.Warning(Tagged(LOG_TAG, text));

    private static void Error(string text) => EngineLog.Error(Tagged(LOG_TAG, text));


    /// <summary>The accounting of one selection.</summary>
    private sealed class Batch(int totalCount)
    {
        public List<string> Urls { get; } = new();

        /// <summary>
        /// The starting value is replaced on both ways out of the loop in OnPhotoSelected before
        /// anything reads it.
        /// </summary>
        public int Code { get; set; } = StatusCode.Success;

        public int TotalCount { get; } = totalCount;

        public int SuccessCount { get; set; }

        public int InvalidFormatCount { get; set; }

        public int FileNotFoundCount { get; set; }

        public int CompressFailedCount { get; set; }

        public int UploadFailedCount { get; set; }

        public int FileTooLargeCount { get; set; }

        /// <summary>200 when anything was uploaded, else the one failure that covers every photo, else 204.</summary>
        public int Decide() =>
            SuccessCount > 0 ? StatusCode.Success
            : InvalidFormatCount == TotalCount ? StatusCode.InvalidFileFormat
            : FileNotFoundCount == TotalCount ? StatusCode.FileNotFound
            : CompressFailedCount == TotalCount ? StatusCode.CompressFailed
            : FileTooLargeCount == TotalCount ? StatusCode.FileTooLargeAfterCompress
            : StatusCode.UploadFailed;

        public string Message(bool isFallbackToSingleSelection)
        {
            var message = GetErrorMessage(Code);
            // The note takes the place of the breakdown, which a single pick could not have
            // anyway: one photo is either wholly done or wholly failed.
            if (isFallbackToSingleSelection)
            {
                return message + " (设备不支持多选，已降级为单选模式)";
            }

            // With none or all uploaded, the text of the code says enough; only a partial success
            // gets the counts.
            if (SuccessCount <= 0 || SuccessCount >= TotalCount)
            {
                return message;
            }

            var parts = new List<string>();
            AddPart(parts, "格式错误{0}张", InvalidFormatCount);
            AddPart(parts, "文件不存在{0}张", FileNotFoundCount);
            AddPart(parts, "压缩失败{0}张", CompressFailedCount);
            AddPart(parts, "压缩后仍过大{0}张", FileTooLargeCount);
            AddPart(parts, "上传失败{0}张", UploadFailedCount);
            // Five photos with three uploaded, one of a wrong format and one failed upload read
            // "上传成功 (成功3/5张，格式错误1张，上传失败1张)". The parts need not add up to the total, since some
            // skipped photos raise no counter; without any part only the success count is shown.
            return message + Text(" (成功{0}/{1}张", SuccessCount, TotalCount) + (parts.Count > 0 ? "，" + string.Join("，", parts) : string.Empty) + ")";
        }

        private static void AddPart(List<string> parts, string format, int count)
        {
            // Causes that did not occur are left out, so the message does not list zeros.
            if (count >= 1)
            {
                parts.Add(Text(format, count));
            }
        }
    }

    // An exception that escaped before the batch: logged, and answered 213 unless the request was answered.
    private static void Fail(PhotoRequest<NativeGalleryPhotoMethod> request, Exception e)
    {
        Error("处理照片时发生未知异常: " + e.Message);
        Error("异常堆栈: " + e.StackTrace);
        // The page gets the fixed text for 213, while the exception's message and stack go to the
        // log alone.
        request.Answer(new NativeGalleryPhotoResponse { code = StatusCode.UnknownError, urls = string.Empty, message = GetErrorMessage(StatusCode.UnknownError) });
    }
}
