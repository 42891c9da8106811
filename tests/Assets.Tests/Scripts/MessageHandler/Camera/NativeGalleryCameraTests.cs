/*
 * Sends NativeGalleryCamera requests through the bridge with a scripted camera and a test cloud,
 * and checks the code, URL and message that come back. Take sends one request and waits for its
 * answer, while the panel test sends two itself so that both are open together. For an uploaded
 * photo the URL is downloaded and compared with the shot left in the camera's folder. Requests
 * that end without a photo or a URL are told apart by their codes.
 */
using Assets.Tests.Scripts.MessageHandler.Photos;
using DevCloud.Credentials;
using DevCloud.Faults;
using Engine.Imaging;
using Engine.Permissions;
using Engine.UI;
using Platform.Android.Media;
using TestSupport;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.MessageHandler.Camera;

public sealed class NativeGalleryCameraTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    private const string Method = "NativeGalleryCamera";
    /// <summary>
    /// Upper limit in bytes for a compressed upload when the request sends no maxFileSize.
    /// </summary>
    private const int Budget = 1_929_379;

    /// <summary>
    /// xUnit builds a new instance of the class for each case but shares the fixture, so this reset
    /// runs before each one.
    /// </summary>
    private readonly TestCloud _cloud = cloud.Reset();

    private PhotoHarness Harness(CameraSettings camera, params string[] refused) => new PhotoHarness(_cloud, refused).With(camera);

    // A camera that sees the picture written for the test: the stand-in saves it as a quality-95 JPEG.
    private static CameraSettings Seeing(PhotoHarness harness, Texture picture) =>
        new() { Outcome = CameraOutcome.Photo, Source = CameraSource.File, File = harness.Write("seen.png", TestPictures.Png(picture)) };

    /// <summary>
    /// The fields text is added to the request's JSON, so it starts with a comma, as in
    /// ,"autoCompress":false.
    /// </summary>
    private static (int Code, string Url, string Message) Take(PhotoHarness harness, string fields = "") =>
        harness.Await(Method, harness.Send(Method, fields), "url");

    /// <summary>
    /// Noise is hard for JPEG to compress, so at equal dimensions the noise value decides whether
    /// the shot is over the limit.
    /// </summary>
    public static TheoryData<string, int, string, bool> Photos() => new()
    {
        // photo noise, request fields, whether the URL holds a written JPEG rather than the photo itself
        { "under the limit: uploaded as taken", 24, "", false },
        { "over the limit: compressed to fit the budget", 40, "", true },
        { "over the limit without compression: uploaded as taken", 40, ",\"autoCompress\":false", false },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void A_photo_is_uploaded_as_taken_or_compressed_into_the_budget(string name, int noise, string fields, bool compressed)
    {
        using var run = new PhotoHarness(_cloud);
        // The harness has to exist first because Seeing writes the picture through it, so the
        // camera is added afterwards instead of through Harness.
        run.With(Seeing(run, TestPictures.Photo(2048, 1536, noise)));

        var (code, url, message) = Take(run, fields);

        Assert.True((200, "拍照成功") == (code, message), $"{name}: {code} {message}");
        var shot = Directory.GetFiles(Path.Combine(run.Engine.Settings.TemporaryCachePath, CameraPluginClass.ShotsFolder)).Single();
        var uploaded = PhotoHarness.Download(url);
        Assert.EndsWith(".jpg", url, StringComparison.Ordinal);
        // An upload byte for byte equal to the shot shows that nothing was encoded again.
        Assert.Equal(compressed, !uploaded.AsSpan().SequenceEqual(File.ReadAllBytes(shot)));
        if (compressed)
        {
            Assert.InRange(uploaded.Length, 1, Budget);
            // The picture keeps its full 2048x1536, so the budget is met by a lower JPEG quality
            // and not by scaling.
            Assert.Equal((1536, 2048), (Texture.Decode(uploaded).Height, Texture.Decode(uploaded).Width));
            Assert.True(run.Engine.Log.Contains("[Engine NativeGalleryCamera] 已删除临时压缩文件: "));
        }

        Assert.Empty(run.Left("CameraCompress"));
    }

    [Fact]
    public void A_photo_that_no_strategy_fits_is_answered_209()
    {
        using var run = new PhotoHarness(_cloud);
        // Pure noise hardly compresses, so no strategy brings it under the budget, and the empty
        // URL shows that the shot is not uploaded in its place.
        run.With(Seeing(run, TestPictures.Noise(2048, 1536)));

        Assert.Equal((209, string.Empty, "图片压缩失败"), Take(run));
        Assert.True(run.Engine.Log.Contains("[Engine NativeGalleryCamera] 发生错误，错误码: 209, 错误信息: 图片压缩失败"));
    }

    /// <summary>
    /// In the last row the camera would deliver a photo, so 207 can only come from the refused
    /// permission. A capture error is reported just like a cancel.
    /// </summary>
    public static TheoryData<string, CameraOutcome, string[], int, string> Refusals() => new()
    {
        { "the user cancels", CameraOutcome.Cancel, [], 201, "用户取消拍照" },
        { "the capture fails", CameraOutcome.Error, [], 201, "用户取消拍照" },
        { "the permission is refused", CameraOutcome.Photo, [RuntimePermissions.Camera], 207, "没有拍照权限" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void No_photo_is_answered_with_its_code_and_no_url(string name, CameraOutcome outcome, string[] refused, int code, string message)
    {
        using var run = Harness(new CameraSettings { Outcome = outcome }, refused);

        Assert.True((code, string.Empty, message) == Take(run), name);
    }

    [Fact]
    public void An_upload_that_gives_no_url_is_answered_204_and_the_test_card_is_a_real_photo()
    {
        using var run = Harness(new CameraSettings { Outcome = CameraOutcome.Photo });
        // The fault is set on the credential service, so the photo is taken and saved but the
        // upload ends without a URL.
        _cloud.Host.Faults.Next(UploadCredentialService.ServiceName, Fault.CodeOne);

        Assert.Equal((204, string.Empty, "上传失败"), Take(run, ",\"maxFileSize\":10"));
        var shot = Directory.GetFiles(Path.Combine(run.Engine.Settings.TemporaryCachePath, CameraPluginClass.ShotsFolder)).Single();
        var card = Texture.Decode(File.ReadAllBytes(shot));
        Assert.Equal((2048, 1536), (card.Width, card.Height));
    }

    [Fact]
    public void An_exception_that_escapes_the_steps_is_answered_213_once()
    {
        using var run = new PhotoHarness(_cloud); // no camera screen registered: opening it throws

        Assert.Equal((213, string.Empty, "未知错误"), Take(run));
        Assert.True(run.Engine.Log.Contains("[Engine NativeGalleryCamera] 处理拍照图片时发生异常: "));
        run.Bridge.Send(run.Engine, "{\"method\":\"NativeGalleryCamera\",\"id\":99,\"maxFileSize\":\"many\"}");
        Assert.Empty(run.Answers(Method, 99)); // a request that cannot be read gets no answer
    }

    [Fact]
    public void The_panel_shows_a_preview_and_its_shutter_takes_the_photo_while_a_second_request_is_cancelled()
    {
        using var run = Harness(new CameraSettings());
        var first = run.Send(Method);
        run.Engine.StepUntil(() => UiTree.FindDescendant(Panel(run)!, CameraPluginClass.ShutterName) != null, 10);
        var second = run.Send(Method);

        // The second request is awaited before the shutter is clicked, which shows that it is
        // turned down because the first still holds the panel, not because a photo was taken.
        Assert.Equal((201, string.Empty, "用户取消拍照"), run.Await(Method, second, "url"));
        var preview = UiTree.FindDescendant(Panel(run)!, CameraPluginClass.PreviewName)!.GetComponent<UiImage>()!;
        Assert.True(run.Engine.StepUntil(() => preview.ImageFile != null, 3000)); // made off the main thread
        Assert.True(File.Exists(preview.ImageFile));
        Assert.True(UiTree.FindDescendant(Panel(run)!, CameraPluginClass.ShutterName)!.GetComponent<UiButton>()!.Click());

        Assert.Equal(200, run.Await(Method, first, "url").Code);
        Assert.Null(Panel(run));
    }

    /// <summary>
    /// The panel is looked up afresh on each call, so null after the first answer shows that it was
    /// closed.
    /// </summary>
    private static Engine.Scene.SceneObject? Panel(PhotoHarness run) => Engine.Scene.SceneGraph.Find(CameraPluginClass.PanelName);
}
