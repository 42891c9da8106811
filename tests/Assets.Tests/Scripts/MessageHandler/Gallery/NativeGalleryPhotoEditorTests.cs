using Assets.Scripts.MessageHandler.Gallery;
using Assets.Tests.Scripts.MessageHandler.Photos;
using DevCloud.Credentials;
using DevCloud.Faults;
using Engine.Imaging;
using TestSupport;
using TestSupport.Cloud;
using static Assets.Scripts.MessageHandler.Gallery.NativeGalleryPhotoEditorHandler;

namespace Assets.Tests.Scripts.MessageHandler.Gallery;

/// <summary>The photo editor's one-photo path, which the bridge method does not reach: called directly.</summary>
public sealed class NativeGalleryPhotoEditorTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    private const string Method = "NativeGalleryPhotoEditor";
    private const int MiB = 1_048_576;

    private readonly TestCloud _cloud = cloud.Reset();

    private int _nextId;

    // Hands the paths to the photo path and steps until it answered: code, urls, message.
    private (int Code, string Urls, string Message) Select(PhotoHarness run, string[] paths, bool autoCompress = true)
    {
        var method = new NativeGalleryPhotoMethod { method = Method, id = ++_nextId, maxFileSize = 1, autoCompress = autoCompress };
        run.Engine.Await(OnPhotoSelected(run.Bridge.View, method, paths));
        return run.Await(Method, method.id, "urls");
    }

    // About 1.5 MiB: above the 1 MiB limit of these requests.
    private static byte[] LargePhoto() => TestPictures.Photo(1600, 1200, noise: 30).EncodeToJpeg(95);

    public static TheoryData<string, string, bool, bool, int, string> Failures() => new()
    {
        // name, picked file (- none, m missing, l large photo, t large text), autoCompress, upload without a URL, code, message
        { "nothing picked is the user's cancel", "-", true, false, -1, "用户取消选择" },
        { "a missing file", "m", true, false, 1, "文件不存在" },
        { "above the limit without compression", "l", false, false, 2, "文件过大或压缩失败" },
        { "above the limit and no picture", "t", true, false, 2, "文件过大或压缩失败" },
        { "an upload that gives no URL is no success", "l", true, true, 3, "上传失败" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_photo_that_is_not_uploaded_is_answered_with_its_code_and_no_url(string name, string picked, bool autoCompress, bool noUrl, int code, string message)
    {
        using var run = new PhotoHarness(_cloud);
        string[] paths = picked switch
        {
            "-" => [],
            "m" => [run.Files.Combine("missing.jpg")],
            "l" => [run.Write("large.jpg", LargePhoto())],
            _ => [run.Write("large.jpg", new byte[MiB + 1])],
        };
        if (noUrl)
        {
            _cloud.Host.Faults.Next(UploadCredentialService.ServiceName, Fault.CodeOne);
        }

        Assert.True((code, string.Empty, message) == Select(run, paths, autoCompress), name);
        Assert.Empty(run.Left("PhotoCompress"));
    }

    [Fact]
    public void A_photo_under_the_limit_is_uploaded_as_it_is_and_a_larger_one_shrunk_into_it()
    {
        using var run = new PhotoHarness(_cloud);
        var small = run.Write("small.png", TestPictures.Photo(200, 150).EncodeToJpeg(80));
        var large = run.Write("large.jpg", LargePhoto());
        Assert.True(new FileInfo(large).Length > MiB);

        var (code, url, message) = Select(run, [small, large]); // only the first path is taken
        Assert.Equal((0, "上传成功"), (code, message));
        Assert.Equal(File.ReadAllBytes(small), PhotoHarness.Download(url));

        (code, url, message) = Select(run, [large]);
        Assert.Equal((0, "上传成功"), (code, message));
        var uploaded = PhotoHarness.Download(url);
        Assert.InRange(uploaded.Length, 1, MiB);
        // 262,144 pixels for 1 MiB: the 1600 x 1200 photo becomes 591 x 443.
        Assert.Equal((591, 443), (Texture.Decode(uploaded).Width, Texture.Decode(uploaded).Height));
        Assert.Empty(run.Left("PhotoCompress"));
    }

    [Theory]
    [InlineData(4000, 3000, 2, 836)] // sqrt(524,288 / 12,000,000) x 4000 = 836.1
    [InlineData(3000, 4000, 2, 836)]
    [InlineData(500, 400, 1, 500)] // within the budget: its own longer side
    [InlineData(512, 512, 1, 512)] // exactly the budget
    public void The_largest_side_follows_the_pixel_budget(int width, int height, int maxSizeMB, int expected)
    {
        Assert.Equal(expected, CalculateMaxDimension(new Texture(width, height, new byte[width * height * 4]), maxSizeMB));
    }

    [Theory]
    [InlineData(4000, 3000, 836, 836, 627)]
    [InlineData(3000, 4000, 836, 627, 836)]
    [InlineData(100, 100, 50, 50, 50)] // a square counts as upright
    [InlineData(4, 3, 6, 6, 4)] // 4.5 goes to the even 4
    [InlineData(4, 3, 2, 2, 2)] // 1.5 goes to the even 2
    public void A_resize_gives_the_longer_side_and_the_other_in_proportion(int width, int height, int maxDimension, int w, int h)
    {
        using var engine = new TestEngine();

        var resized = ResizeTexture(new Texture(width, height, new byte[width * height * 4]), maxDimension);

        Assert.Equal((w, h), (resized.Width, resized.Height));
        Assert.Null(Engine.Imaging.RenderTarget.Active);
    }
}
