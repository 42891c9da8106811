/*
 * Checks how photo upload settings are brought into range, how the compression search picks a
 * candidate within the size budget, and how resizing and rounding behave. The last tests run real
 * JPEG files through the compression of the camera, gallery and photo editor handlers, with
 * Compress choosing the handler by name. Tests that need the engine create their own TestEngine
 * and wait for tasks through its Await.
 */
using Assets.Scripts.MessageHandler.Camera;
using Assets.Scripts.MessageHandler.Gallery;
using Assets.Scripts.MessageHandler.Photos;
using Engine.Imaging;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler.Photos;

public class PhotoCompressionTests
{
    private const int MiB = 1_048_576;

    /// <summary>
    /// Rows cover both ends of a range or a value inside it: a targetUtilization of 1.5 falls to
    /// 0.98 and 0.1 rises to 0.5, while an upwardTryMaxRatio of 1.15 stays as it is.
    /// </summary>
    [Theory]
    [InlineData("targetUtilization", 1.5, 0.98)]
    [InlineData("targetUtilization", 0.1, 0.5)]
    [InlineData("utilizationThreshold", 0.2, 0.5)]
    [InlineData("utilizationThreshold", 0.99, 0.95)]
    [InlineData("bytesPerPixelHigh", 9, 0.5)]
    [InlineData("bytesPerPixelMid", 0, 0.05)]
    [InlineData("bytesPerPixelLow", 1, 0.15)]
    [InlineData("minScaleRatio", 0.01, 0.1)]
    [InlineData("minScaleRatio", 0.9, 0.8)]
    [InlineData("upwardTryMaxRatio", 0.5, 1.0)]
    [InlineData("upwardTryMaxRatio", 3, 1.2)]
    [InlineData("upwardTryMaxRatio", 1.15, 1.15)]
    public void Each_fraction_is_brought_into_its_range(string field, double sent, double expected)
    {
        var method = new NativeGalleryPhotoMethod();
        // The field is looked up by name on the shared base class, so renaming it there breaks
        // these rows at run time and not at compile time.
        var info = typeof(PhotoUploadMethod).GetField(field)!;
        info.SetValue(method, (float)sent);

        PhotoCompression.ClampShared(method, clampMaxFileSize: false);

        // Both sides are floats, because a double such as 0.98 would not equal its
        // single-precision counterpart.
        Assert.Equal((float)expected, (float)info.GetValue(method)!);
    }

    /// <summary>
    /// An equal pair counts as empty too: 75 and 75 become 60 and 90. In the second row 20 and 99
    /// are only moved to the nearest bounds, 30 and 95.
    /// </summary>
    [Theory]
    [InlineData(85, 75, 60, 90)] // clamped to 80 and 75, an empty range, reset
    [InlineData(20, 99, 30, 95)]
    [InlineData(75, 75, 60, 90)]
    [InlineData(65, 85, 65, 85)]
    public void The_quality_range_is_clamped_and_reset_when_empty(int minQuality, int maxQuality, int minAfter, int maxAfter)
    {
        var method = new NativeGalleryCameraMethod { minQuality = minQuality, maxQuality = maxQuality };

        PhotoCompression.ClampShared(method, clampMaxFileSize: true);

        Assert.Equal((minAfter, maxAfter), (method.minQuality, method.maxQuality));
    }

    /// <summary>
    /// With clampMaxFileSize set, 0 becomes 1 and 20 becomes 10. Without it even -3 passes through
    /// unchanged, so the caller's flag decides and not the value.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(20, 10, 20)]
    [InlineData(-3, 1, -3)]
    [InlineData(3000, 10, 3000)]
    public void Only_the_camera_clamps_the_size_limit(int sent, int camera, int gallery)
    {
        var cameraMethod = new NativeGalleryCameraMethod { maxFileSize = sent };
        var galleryMethod = new NativeGalleryPhotoMethod { maxFileSize = sent };

        PhotoCompression.ClampShared(cameraMethod, clampMaxFileSize: true);
        PhotoCompression.ClampShared(galleryMethod, clampMaxFileSize: false);

        Assert.Equal((camera, gallery), (cameraMethod.maxFileSize, galleryMethod.maxFileSize));
    }

    /// <summary>
    /// For a limit of 2 the product is 2,097,152 × 0.92 = 1,929,379.84, and the fraction is
    /// dropped, not rounded up.
    /// </summary>
    [Theory]
    [InlineData(2, 0.92f, 1_929_379)]
    [InlineData(10, 0.92f, 9_646_899)]
    [InlineData(1, 0.5f, 524_288)]
    public void The_budget_is_the_fill_fraction_of_the_limit_in_single_precision_truncated(int maxFileSize, float targetUtilization, long expected)
    {
        Assert.Equal(expected, PhotoCompression.TargetSize(new NativeGalleryPhotoMethod { maxFileSize = maxFileSize, targetUtilization = targetUtilization }));
    }

    /// <summary>
    /// Default settings give a limit of 2 MiB and a budget of 1,929,379 bytes. The search stops at
    /// 75 % of the limit, not of the budget: 1,572,864 bytes, or 1.5 MiB, ends it, while 1.4 MiB is
    /// 70 % and lets it go on.
    /// </summary>
    public static TheoryData<string, long[], int?, int> Searches() => new()
    {
        // name, candidate lengths in try order, the index chosen (null: none), how many were encoded.
        { "one byte over the budget does not fit, the budget itself does", [1_929_380, 1_929_379], 1, 2 },
        { "a larger fitting candidate replaces a smaller one and stops at the threshold", [(long)(1.2 * MiB), (long)(1.5 * MiB), MiB], 1, 2 },
        { "a fitting candidate of the same size does not replace the best", [(long)(1.2 * MiB), (long)(1.2 * MiB), MiB / 2], 0, 3 },
        { "below the threshold the search goes on to the end and keeps the largest", [MiB, (long)(1.4 * MiB), MiB / 2], 1, 3 },
        { "the first candidate that reaches the threshold ends the search", [1_572_864, 1_900_000], 0, 1 },
        { "nothing fits", [3 * MiB, 2 * MiB], null, 2 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_keeps_the_largest_fitting_candidate_and_stops_once_the_limit_is_well_used(string name, long[] lengths, int? chosen, int encoded)
    {
        using var engine = new TestEngine();
        // The width carries the candidate's index, 100 for the first and 101 for the second, so
        // the encoder callback can tell which one it was asked for.
        var tries = lengths.Select((_, i) => new CandidateTry(100 + i, 100, 80)).ToList();
        var made = new List<int>();
        var onMainThread = new List<bool>();

        var task = PhotoCompression.SearchAsync(tries, attempt =>
        {
            var index = attempt.Width - 100;
            made.Add(index);
            onMainThread.Add(Engine.Threading.MainThread.IsCurrent);
            var bytes = new byte[lengths[index]];
            // Marks the result with its index, because two candidates of equal length could not be
            // told apart otherwise.
            bytes[0] = (byte)index;
            return bytes;
        }, new NativeGalleryPhotoMethod(), "[tag]", frameBetweenTries: false);
        var best = engine.Await(task);

        Assert.True(chosen == null ? best == null : best != null && best[0] == chosen && best.Length == lengths[chosen.Value], name);
        // Checks order and early stop together: with two encoded, the indexes must be exactly 0
        // and 1, and a third candidate must not have been touched.
        Assert.Equal(Enumerable.Range(0, encoded), made);
        Assert.DoesNotContain(true, onMainThread); // the pixel work leaves the frame free
    }

    [Fact]
    public void The_search_logs_too_large_candidates_and_the_stop_with_the_fill_level()
    {
        using var engine = new TestEngine();

        engine.Await(PhotoCompression.SearchAsync(
            [new(1, 1, 90), new(2, 1, 80)], attempt => new byte[attempt.Width == 1 ? 2_000_000 : 1_600_000], new NativeGalleryPhotoMethod(), "[tag]", frameBetweenTries: false));

        // 2,000,000 bytes are 1.907 MiB, and the budget of 1,929,379 bytes is 1.84 MiB, logged
        // with one decimal.
        Assert.True(engine.Log.Contains("[tag] 压缩后仍然过大: 1.907MB > 1.8MB"));
        // The fill level is measured against the full limit: 1,600,000 / 2,097,152 is 76.3 %.
        Assert.True(engine.Log.Contains("[tag] 找到充分利用空间的压缩结果，利用率: 76.3 %，停止尝试"));
    }

    [Fact]
    public void A_resize_gives_exactly_the_size_asked_restores_the_active_target_and_passes_failures_on()
    {
        using var engine = new TestEngine();
        // A target of its own makes restoring visible; if none were active before, a resize that
        // merely cleared the active target would pass as well.
        var before = new RenderTarget(1, 1);
        RenderTarget.Active = before;
        var source = new Texture(3, 2, new byte[3 * 2 * 4]);

        // Going from 3 x 2 to 7 x 5 changes the proportions, so the method has to follow the size
        // asked and not keep the aspect ratio.
        var resized = PhotoCompression.ResizeTextureToSize(source, 7, 5);

        Assert.Equal((7, 5), (resized.Width, resized.Height));
        Assert.Same(before, RenderTarget.Active);
        Assert.Throws<ArgumentOutOfRangeException>(() => PhotoCompression.ResizeTextureToSize(source, 0, 5));
        // The previous target must be active after a failed resize too, not only after a
        // successful one.
        Assert.Same(before, RenderTarget.Active);
        before.Dispose();
    }

    /// <summary>
    /// The 2.5 row tells this rule from rounding halves away from zero, which would give 3; for 3.5
    /// and -1.5 both rules agree.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2405.25f, 2405)]
    [InlineData(-1.5f, -2)]
    public void Nearest_integers_take_halves_to_the_even_neighbour(float value, int expected)
    {
        Assert.Equal(expected, PhotoCompression.RoundToInt(value));
    }

    public static TheoryData<string> CompressionPaths() => new() { "camera", "gallery", "photo editor" };

    // Each path's compression of the photo at `photo`, with the request defaults (a 2 MiB limit).
    private static Task<string?> Compress(string path, string photo)
    {
        switch (path)
        {
            case "camera":
                var camera = new NativeGalleryCameraMethod();
                // The camera path has its request parameters corrected before compression, while
                // the gallery path gets its defaults directly.
                NativeGalleryCameraHandler.ValidateAndFixParams(camera);
                return NativeGalleryCameraHandler.CompressImage(photo, camera);
            case "gallery":
                return NativeGalleryPhotoHandler.CompressImage(photo, new NativeGalleryPhotoMethod());
            default:
                // Takes the size limit alone instead of a request object; 2 matches the default
                // limit of the other two paths.
                return NativeGalleryPhotoEditorHandler.CompressImage(photo, 2);
        }
    }

    [Theory]
    [MemberData(nameof(CompressionPaths))]
    public void A_portrait_photo_stored_sideways_is_compressed_upright(string path)
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        var photo = folder.Combine("portrait.jpg");
        // Stored 2400 x 1800, red growing to the right and green downwards, tagged as turned a quarter clockwise.
        File.WriteAllBytes(photo, TestPictures.WithOrientation(TestPictures.Photo(2400, 1800, noise: 4).EncodeToJpeg(90), 6));

        var written = engine.Await(Compress(path, photo));

        Assert.NotNull(written);
        var upright = Texture.Decode(File.ReadAllBytes(written));
        var (w, h) = (upright.Width, upright.Height);
        Assert.True(h > w, $"{w}x{h} is not upright");
        // The sides must be swapped without distortion: 1800 / 2400 is 0.75, compared to two
        // decimals because the scaled size is in whole pixels.
        Assert.Equal(1800 / 2400.0, w / (double)h, 2);
        // Shown upright, the stored left edge is the top: red grows downwards, green to the left.
        Assert.True(upright.GetPixel(w / 2, 4).R + 100 < upright.GetPixel(w / 2, h - 5).R);
        // Samples lie four pixels in from the edges, and the margin of 100 keeps noise and JPEG
        // loss from deciding the comparison.
        Assert.True(upright.GetPixel(4, h / 2).G > upright.GetPixel(w - 5, h / 2).G + 100);
    }

    [Theory]
    [MemberData(nameof(CompressionPaths))]
    public void A_photo_cut_short_cannot_be_read_and_gives_no_file(string path)
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        var whole = TestPictures.Photo(1600, 1200, noise: 30).EncodeToJpeg(95);
        var photo = folder.Combine("cut.jpg");
        // Keeps the first two thirds of the bytes, so the file still begins like a JPEG and runs
        // out of data partway through.
        File.WriteAllBytes(photo, whole[..(whole.Length * 2 / 3)]);

        // An unreadable photo is reported as a null path, not as an exception out of the task.
        Assert.Null(engine.Await(Compress(path, photo)));
        Assert.NotNull(Texture.Decode(whole)); // the whole photo is readable: only the cut makes it fail
    }
}
