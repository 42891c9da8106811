/*
 * Tests how the camera handler sizes pictures, without opening a camera or uploading: the
 * compression strategies, the fit of a size into a box, the clamping of request parameters, and
 * CompressImage on files on disk. The handler's static methods are called directly through the
 * static using, and the expected sizes are literal numbers. Tests that check log lines create a
 * TestEngine before the call, and CompressImage is awaited through that engine.
 */
using Assets.Scripts.MessageHandler.Camera;
using Engine.Hosting;
using Engine.Imaging;
using TestSupport;
using static Assets.Scripts.MessageHandler.Camera.NativeGalleryCameraHandler;

namespace Assets.Tests.Scripts.MessageHandler.Camera;

public class CameraStrategyTests
{
    private const string Tag = NativeGalleryCameraHandler.LOG_TAG;

    /// <summary>
    /// Where several rates give the same size, the highest quality stays: 90 in the first row, 75
    /// in the second. In the last two rows 8000x6000 shrinks to 3207x2405, a scale of about 0.401,
    /// which a minimum of 0.5 lifts to 4000x3000; the scales of about 0.709 and 0.518 are above
    /// that minimum and do not change.
    /// </summary>
    public static TheoryData<int, int, float, CompressionStep[]> Strategies() => new()
    {
        // All three rates give a scale of 1: one strategy.
        { 1536, 2048, 0.3f, [new(1536, 2048, 90)] },
        // The medium and low rates both give 1: two strategies, largest first.
        { 4096, 3072, 0.3f, [new(4096, 3072, 75), new(3207, 2405, 90)] },
        // Three different sizes, sorted by pixel count.
        { 8000, 6000, 0.3f, [new(5670, 4252, 60), new(4141, 3105, 75), new(3207, 2405, 90)] },
        // The smallest scale lifts the high rate's size; the others stay.
        { 8000, 6000, 0.5f, [new(5670, 4252, 60), new(4141, 3105, 75), new(4000, 3000, 90)] },
    };

    [Theory]
    [MemberData(nameof(Strategies))]
    public void Strategies_take_one_size_per_byte_rate_without_repeats_largest_first(int width, int height, float minScaleRatio, CompressionStep[] expected)
    {
        using var engine = new TestEngine();
        var method = new NativeGalleryCameraMethod { minScaleRatio = minScaleRatio };
        var image = new Texture(width, height, new byte[width * height * 4]);

        var strategies = GenerateCompressionStrategies(image, Assets.Scripts.MessageHandler.Photos.PhotoCompression.TargetSize(method), method);

        Assert.Equal(expected, strategies);
        Assert.True(engine.Log.Contains($"{Tag} 修复后生成了 {expected.Length} 个压缩策略，所有策略都不超过原始尺寸"));
        Assert.True(engine.Log.Contains($"{Tag} 策略1: {expected[0].Width}x{expected[0].Height}, 质量: {expected[0].Quality}%"));
    }

    /// <summary>
    /// In the first row the width becomes 2405 * 4 / 3 = 3206.67, which is rounded to 3207; cutting
    /// off the fraction would give 3206.
    /// </summary>
    [Theory]
    [InlineData(4096, 3072, 3207, 2405, 3207, 2405)] // the height 2405.25 is too tall: the width comes from the height
    [InlineData(3000, 4000, 1536, 2048, 1536, 2048)]
    [InlineData(2000, 1000, 800, 800, 800, 400)]
    [InlineData(1000, 2000, 800, 800, 400, 800)]
    public void The_optimal_size_keeps_the_aspect_inside_the_box(int sw, int sh, int tw, int th, int width, int height)
    {
        Assert.Equal((width, height), CalculateOptimalSize(sw, sh, tw, th));
    }

    /// <summary>
    /// Only -1 asks for the device maximum, set to 3000 below. Zero and the other negative value
    /// fall back to 2048, while positive values out of range are pulled to the nearer of 512 and
    /// 4096.
    /// </summary>
    [Theory]
    [InlineData(100, 512, "{0} 拍照分辨率已调整：100 → 512（有效范围：512-4096，-1=系统最大值）")]
    [InlineData(5000, 4096, "{0} 拍照分辨率已调整：5000 → 4096（有效范围：512-4096，-1=系统最大值）")]
    [InlineData(0, 2048, "{0} 拍照分辨率参数无效，使用默认值：2048")]
    [InlineData(-7, 2048, "{0} 拍照分辨率参数无效，使用默认值：2048")]
    [InlineData(-1, 3000, "{0} 使用系统最大分辨率：3000，可能影响处理速度")]
    [InlineData(2048, 2048, null)]
    public void The_capture_size_is_clamped_with_a_warning(int sent, int expected, string? warning)
    {
        using var engine = new TestEngine();
        DeviceFacts.MaxTextureSize = 3000;
        var method = new NativeGalleryCameraMethod { maxCaptureSize = sent };

        ValidateAndFixParams(method);

        Assert.Equal(expected, method.maxCaptureSize);
        // A row without a warning checks that no line with this common opening was logged.
        Assert.Equal(warning != null, engine.Log.Contains(string.Format(warning ?? "{0} 拍照分辨率", Tag)));
    }

    [Theory]
    [InlineData(null, 0, NativeCamera.PreferredCamera.Rear)]
    [InlineData(1, 1, NativeCamera.PreferredCamera.Front)]
    [InlineData(5, 1, NativeCamera.PreferredCamera.Front)]
    [InlineData(-1, -1, NativeCamera.PreferredCamera.Default)]
    [InlineData(-3, -1, NativeCamera.PreferredCamera.Default)]
    public void The_camera_type_is_clamped_and_chooses_the_camera(int? sent, int clamped, NativeCamera.PreferredCamera camera)
    {
        // The request is read from JSON so that a missing cameraType is covered too: "{}" leaves
        // it at 0, the rear camera.
        var method = Assets.Scripts.BridgeJson.Read<NativeGalleryCameraMethod>(sent == null ? "{}" : $"{{\"cameraType\":{sent}}}");

        ValidateAndFixParams(method);

        Assert.Equal((clamped, camera), (method.cameraType, method.preferredCamera));
    }

    [Fact]
    public void A_large_photo_is_pre_scaled_then_written_within_the_budget_as_a_jpeg_that_decodes()
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        var photo = folder.Combine("tall.jpg");
        File.WriteAllBytes(photo, TestPictures.Photo(3000, 4000, noise: 10).EncodeToJpeg(92));
        var method = new NativeGalleryCameraMethod { maxFileSize = 1 };
        ValidateAndFixParams(method);

        var written = engine.Await(CompressImage(photo, method));

        // The longer side is brought to 2048: 2048 / 4000 = 0.512, and 3000 * 0.512 = 1536.
        Assert.True(engine.Log.Contains($"{Tag} 预缩放到: 1536x2048，缩放比例: 0.512"));
        Assert.NotNull(written);
        Assert.Matches(@"/CameraCompress/[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\.jpg$", written);
        Assert.StartsWith(Path.GetFullPath(engine.Settings.TemporaryCachePath), written, StringComparison.Ordinal);
        Assert.InRange(new FileInfo(written).Length, 1, Assets.Scripts.MessageHandler.Photos.PhotoCompression.TargetSize(method));
        var decoded = Texture.Decode(File.ReadAllBytes(written));
        // A strategy may shrink the picture further, so only the aspect is compared, to two
        // decimals, which leaves room for sizes rounded to whole pixels.
        Assert.Equal(1536 / (double)2048, decoded.Width / (double)decoded.Height, 2);
    }

    [Fact]
    public void A_photo_that_cannot_be_loaded_or_fitted_gives_no_file()
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        var notPicture = folder.Combine("note.jpg");
        File.WriteAllText(notPicture, "not a picture");
        var bomb = folder.Combine("bomb.png");
        File.WriteAllBytes(bomb, TestPictures.PngHeader(12_000, 9_000));
        var method = new NativeGalleryCameraMethod();

        Assert.Null(engine.Await(CompressImage(notPicture, method)));
        Assert.Null(engine.Await(CompressImage(bomb, method)));
        Assert.Null(engine.Await(CompressImage(folder.Combine("missing.jpg"), method)));
        Assert.True(engine.Log.Contains($"{Tag} 无法加载图片: {bomb}"));
        // A missing file has a log line of its own, which tells it apart from a file that exists
        // but cannot be loaded.
        Assert.True(engine.Log.Contains($"{Tag} 原始图片文件不存在: {folder.Combine("missing.jpg")}"));
    }
}
