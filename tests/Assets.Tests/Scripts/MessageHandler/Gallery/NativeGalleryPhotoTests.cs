/*
 * Drives the gallery pick from the page's request to the answer, with code, comma-separated URLs
 * and message. Most tests write pictures into a PhotoHarness, describe the picker's behaviour with
 * GallerySettings, send a request through the bridge and step the engine until the answer with the
 * same id arrives. Uploaded files are downloaded again and compared byte for byte, which also
 * proves their order. Settings with PickedPaths answer the pick without any taps, while settings
 * with a Folder open a panel that the test has to operate through the scene. The later tests call
 * the multiple pick directly, without compression or upload, and two tests cover the photo
 * editor's answer and the support query.
 */
using Assets.Scripts.MessageHandler.Gallery;
using Assets.Tests.Scripts.MessageHandler.Photos;
using Engine.Device;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Permissions;
using Engine.Scene;
using Engine.UI;
using Platform.Android.Media;
using TestSupport;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.MessageHandler.Gallery;

public sealed class NativeGalleryPhotoTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    private const string Method = "NativeGalleryPhoto";
    /// <summary>
    /// Upper bound in bytes for a photo compressed under the default request fields. It lies below
    /// the 2 MiB (2,097,152 bytes) that the source photo has to exceed in the batch test.
    /// </summary>
    private const int Budget = 1_929_379;

    /// <summary>
    /// xUnit builds a new instance for each test but shares the fixture across the class, so
    /// resetting it here keeps one test's uploads and faults out of the next.
    /// </summary>
    private readonly TestCloud _cloud = cloud.Reset();

    /// <summary>
    /// Extra fields are appended to the request's JSON after its own, so a non-empty value has to
    /// begin with a comma, as in ,"maxFileSize":1.
    /// </summary>
    private static (int Code, string Urls, string Message) Pick(PhotoHarness run, string fields = "") =>
        run.Await(Method, run.Send(Method, fields), "urls");

    /// <summary>
    /// Splitting an empty string would give one empty entry, and a failed answer would then count
    /// as one URL.
    /// </summary>
    private static string[] Urls(string urls) => urls.Length == 0 ? [] : urls.Split(',');

    [Fact]
    public void One_photo_is_uploaded_as_it_is_under_its_own_extension()
    {
        using var run = new PhotoHarness(_cloud);
        var photo = run.Write("small.png", TestPictures.Photo(300, 200).EncodeToJpeg(80)); // a JPEG named .png
        run.With(new GallerySettings { PickedPaths = [photo] });

        var (code, urls, message) = Pick(run);

        Assert.Equal((200, "上传成功"), (code, message));
        // The extension comes from the picked file's name and not from its content, since the
        // bytes are a JPEG.
        Assert.EndsWith(".png", urls, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(photo), PhotoHarness.Download(urls));
    }

    [Fact]
    public void A_batch_with_a_non_image_uploads_the_others_in_pick_order_and_counts_the_failure()
    {
        using var run = new PhotoHarness(_cloud);
        // The noise keeps the JPEG from compressing well, which is what pushes it over 2 MiB; the
        // check below fails the test early if it does not.
        var large = run.Write("large.jpeg", TestPictures.Photo(3000, 2000, noise: 30).EncodeToJpeg(95));
        var fake = run.Write("fake.jpg", "just text, named like a picture"u8.ToArray());
        var small = run.Write("small.png", TestPictures.Png(TestPictures.Photo(320, 240, noise: 2)));
        run.With(new GallerySettings { PickedPaths = [large, fake, small] });
        Assert.True(new FileInfo(large).Length > 2 * 1_048_576);

        var (code, urls, message) = Pick(run);

        // One success is enough for code 200. The message then carries the count, here 2 of 3, and
        // names the format failure separately.
        Assert.Equal((200, "上传成功 (成功2/3张，格式错误1张)"), (code, message));
        var (first, second) = (Urls(urls)[0], Urls(urls)[1]);
        Assert.Equal(2, Urls(urls).Length);
        Assert.EndsWith(".jpg", first, StringComparison.Ordinal); // the written JPEG, not the source's ".jpeg"
        var written = PhotoHarness.Download(first);
        Assert.InRange(written.Length, 1, Budget);
        // 200 pixels is the smallest side a compression step may produce, so even the last attempt
        // has to keep this width.
        Assert.True(Texture.Decode(written).Width >= 200);
        Assert.EndsWith(".png", second, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(small), PhotoHarness.Download(second));
        Assert.Empty(run.Left("PhotoCompress"));
        Assert.True(File.Exists(large)); // picked files are never deleted
    }

    /// <summary>
    /// When all failures share one reason, the answer has that reason's code: 202 missing, 208
    /// format, 209 compression. The mixed row has one of each and falls back to 204, which is also
    /// the code for a file over the limit with compression off.
    /// </summary>
    public static TheoryData<string, string[], string, int, string> Batches() => new()
    {
        // name, picked files (- missing, t text, b huge header, c cut photo), request fields, code, message
        { "two missing photos", ["-", "-"], "", 202, "文件不存在" },
        { "one missing photo answers at once", ["-"], "", 202, "文件不存在" },
        { "one non-image", ["t"], "", 208, "文件格式不正确" },
        { "three different failures", ["-", "t", "b"], ",\"maxFileSize\":1", 204, "上传失败" },
        { "a picture above the pixel cap fails to compress", ["b"], ",\"maxFileSize\":1", 209, "图片压缩失败" },
        { "over the limit without compression", ["b"], ",\"maxFileSize\":1,\"autoCompress\":false", 204, "上传失败" },
        { "nothing picked", [], "", 201, "用户取消选择" },
        { "a photo above the limit cut short cannot be read", ["c"], ",\"maxFileSize\":1", 209, "图片压缩失败" },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void A_selection_without_an_upload_is_answered_with_the_failure_that_covers_it(string name, string[] picked, string fields, int code, string message)
    {
        using var run = new PhotoHarness(_cloud);
        // ToList runs the lambda once for each entry before the pick, so the files exist by then.
        // The index in the name keeps two entries of the same kind apart. The huge header claims
        // 108,000,000 pixels, and its 1,100,000 bytes of padding put it over the 1,048,576 bytes
        // of a 1 MiB limit, which is what makes it need compression.
        var paths = picked.Select((kind, i) => kind switch
        {
            "-" => run.Files.Combine($"missing{i}.jpg"),
            "t" => run.Write($"text{i}.jpg", "no picture"u8.ToArray()),
            // Two thirds of a photo's JPEG of 2.5 MiB or so: its header is whole, its last rows are missing.
            "c" => run.Write($"cut{i}.jpg", Cut(TestPictures.Photo(3000, 2000, noise: 30).EncodeToJpeg(95))),
            // A header that claims 12000 x 9000 pixels, padded past 1 MiB after its end.
            _ => run.Write($"huge{i}.png", [.. TestPictures.PngHeader(12_000, 9_000), .. new byte[1_100_000]]),
        }).ToList();
        run.With(new GallerySettings { PickedPaths = paths });

        // The tuples are compared inside Assert.True because that overload takes a message, so a
        // failing row reports its name.
        Assert.True((code, string.Empty, message) == Pick(run, fields), name);
    }

    /// <summary>
    /// 3000 MiB is 3,145,728,000 bytes, more than an int holds. In 32-bit arithmetic it would wrap
    /// to -1,149,239,296, and every photo would then look too large.
    /// </summary>
    [Fact]
    public void A_size_limit_above_2047_mib_does_not_overflow_into_compressing_every_photo()
    {
        using var run = new PhotoHarness(_cloud);
        var photo = run.Write("photo.jpg", TestPictures.Photo(400, 300).EncodeToJpeg(90));
        run.With(new GallerySettings { PickedPaths = [photo] });

        var (code, urls, _) = Pick(run, ",\"maxFileSize\":3000");

        Assert.Equal(200, code);
        Assert.Equal(File.ReadAllBytes(photo), PhotoHarness.Download(urls));
        // Recompression might give a valid upload as well, so the log is checked to show that
        // compression never started.
        Assert.False(run.Engine.Log.Contains("开始压缩第1张照片"));
    }

    [Fact]
    public void At_most_max_selection_count_photos_are_taken_and_a_single_picker_device_says_so()
    {
        using var run = new PhotoHarness(_cloud);
        // A different seed gives each photo its own bytes, so the comparison at index 4 below
        // identifies the fifth pick and not merely some photo.
        var photos = Enumerable.Range(0, 7).Select(i => run.Write($"p{i}.jpg", TestPictures.Photo(64, 48, seed: i).EncodeToJpeg(80))).ToArray();
        run.With(new GallerySettings { PickedPaths = photos });

        var (code, urls, message) = Pick(run);

        // The request sets no count, so the default of five applies. The two photos beyond it are
        // left out without a note in the message.
        Assert.Equal((200, "上传成功", 5), (code, message, Urls(urls).Length));
        Assert.True(run.Engine.Log.Contains("[Engine NativeGalleryPhoto] 开始处理选中的 5 张照片"));
        Assert.Equal(File.ReadAllBytes(photos[4]), PhotoHarness.Download(Urls(urls)[4]));
    }

    [Fact]
    public void A_device_that_cannot_pick_several_falls_back_to_one_and_says_so()
    {
        using var run = new PhotoHarness(_cloud);
        var photos = Enumerable.Range(0, 2).Select(i => run.Write($"p{i}.jpg", TestPictures.Photo(64, 48, seed: i).EncodeToJpeg(80))).ToArray();
        // The request still allows several photos. It is the device setting that reduces the pick
        // to one, and the message reports that while the code stays 200.
        run.With(new GallerySettings { PickedPaths = photos, CanPickMultiple = false });

        var (code, urls, message) = Pick(run);

        Assert.Equal((200, "上传成功 (设备不支持多选，已降级为单选模式)", 1), (code, message, Urls(urls).Length));
    }

    [Fact]
    public void A_refused_permission_is_answered_207()
    {
        // The permission named here is the one the harness refuses. With no picked paths, a picker
        // that opened anyway would answer 201, so 207 shows that the request ended at the
        // permission.
        using var run = new PhotoHarness(_cloud, RuntimePermissions.ReadMediaImages).With(new GallerySettings { PickedPaths = [] });

        Assert.Equal((207, string.Empty, "没有相册访问权限"), Pick(run));
    }

    [Fact]
    public void An_exception_before_the_batch_is_answered_213_also_inside_a_later_callback()
    {
        using (var run = new PhotoHarness(_cloud)) // no picker registered: asking it throws at once
        {
            Assert.Equal((213, string.Empty, "未知错误"), Pick(run));
        }

        using (var run = new PhotoHarness(_cloud))
        {
            Engine.Java.JavaRuntime.Register(new BrokenPicker()); // throws once the permission is answered

            Assert.Equal((213, string.Empty, "未知错误"), Pick(run));
            // The page gets only the general message; the exception's own text goes to the log,
            // where a maintainer has to look for the cause.
            Assert.Contains(run.Engine.Log.Messages, line => line.Contains("[Engine NativeGalleryPhoto] 处理照片时发生未知异常: ", StringComparison.Ordinal) && line.Contains("the picker broke", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_panel_shows_thumbnails_refuses_a_second_multiple_pick_and_answers_the_taps_in_order()
    {
        using var run = new PhotoHarness(_cloud);
        var folder = run.Files.Combine("pictures");
        Directory.CreateDirectory(folder);
        var photos = Enumerable.Range(0, 3).Select(i => Path.Combine(folder, $"p{i}.jpg")).ToArray();
        for (var i = 0; i < photos.Length; i++)
        {
            File.WriteAllBytes(photos[i], TestPictures.Photo(120, 90, seed: i).EncodeToJpeg(80));
        }

        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
        // Only a folder is given and no picked paths, so the pick waits in the panel until the
        // test taps. The thumbnails follow the file names: Thumb0 is p0.jpg and Thumb2 is p2.jpg.
        run.With(new GallerySettings { Folder = folder });
        var first = run.Send(Method);
        // The first panel has to be open before the second request goes out, or there would be
        // nothing to refuse it. The refused request gets the same 201 as a cancelled one, and the
        // first stays open and usable.
        run.Engine.StepUntil(() => Thumb(0) != null, 10);
        var second = run.Send(Method);

        Assert.Equal((201, string.Empty, "用户取消选择"), run.Await(Method, second, "urls"));
        Assert.Null(Thumb(3)); // the text file is no picture
        var thumbnail = UiTree.FindDescendant(Thumb(0)!, "Image")!.GetComponent<UiImage>()!;
        Assert.True(run.Engine.StepUntil(() => thumbnail.ImageFile != null, 3000)); // made off the main thread
        Assert.True(File.Exists(thumbnail.ImageFile));
        // Tapping the third picture before the first makes tap order differ from folder order, so
        // the download comparison below can tell which of them the upload follows.
        Click(Thumb(2));
        Click(Thumb(0));
        Click(UiTree.FindDescendant(Panel()!, "Done"));

        var (code, urls, _) = run.Await(Method, first, "urls");
        Assert.Equal(200, code);
        Assert.Equal([File.ReadAllBytes(photos[2]), File.ReadAllBytes(photos[0])], Urls(urls).Select(PhotoHarness.Download));
        Assert.Null(Panel());
    }

    [Fact]
    public void Pictures_dropped_on_the_single_picker_are_picked_and_cancel_picks_nothing()
    {
        using var run = new PhotoHarness(_cloud);
        var dropped = run.Write("dropped.jpg", TestPictures.Photo(80, 60).EncodeToJpeg(80));
        run.With(new GallerySettings { Folder = run.Files.Combine("empty") });
        var single = run.Send(Method, ",\"maxSelectionCount\":1");
        run.Engine.StepUntil(() => Panel() != null, 10);
        // The drop goes to the open panel, hence the wait above. The text file comes first but is
        // passed over, and the picture completes the pick without a tap on Done.
        Engine.Input.DroppedFiles.Drop([run.Write("notes.txt", "text"u8.ToArray()), dropped]);

        var (code, urls, _) = run.Await(Method, single, "urls");
        Assert.Equal(200, code);
        Assert.Equal(File.ReadAllBytes(dropped), PhotoHarness.Download(urls));

        // A refused pick would give the same 201, so the panel has to open again and take the
        // click on Cancel. That also shows that the finished first pick no longer blocks a new
        // one.
        var cancelled = run.Send(Method);
        run.Engine.StepUntil(() => Panel() != null, 10);
        Click(UiTree.FindDescendant(Panel()!, "Cancel"));
        Assert.Equal((201, string.Empty, "用户取消选择"), run.Await(Method, cancelled, "urls"));
    }

    [Theory]
    [InlineData("Android", 5, "相册功能需要集成NativeGallery插件")]
    [InlineData("IPhonePlayer", 5, "相册功能需要集成NativeGallery插件")]
    [InlineData("WindowsPlayer", 4, "当前平台不支持相册功能")]
    [InlineData("LinuxEditor", 4, "当前平台不支持相册功能")]
    public void The_photo_editor_answers_that_the_feature_is_missing(string platform, int code, string message)
    {
        using var run = new PhotoHarness(_cloud);
        // The platform is switched after the harness has started and before the request, so the
        // handler has to read it when the request comes.
        DeviceFacts.Platform = Enum.Parse<RuntimePlatform>(platform);

        var id = run.Send("NativeGalleryPhotoEditor", ",\"maxFileSize\":99");

        // The answer is JSON inside a JavaScript string literal, so each of its quotes is escaped
        // once. The doubled braces are C# interpolation escapes for single ones.
        Assert.Equal(
            $"window.NativeGalleryPhotoEditor{id}(\"{{\\\"code\\\":{code},\\\"urls\\\":\\\"\\\",\\\"message\\\":\\\"{message}\\\"}}\")",
            run.Bridge.Plugin.Scripts.Last());
        var nothing = new Assets.Scripts.MessageHandler.Gallery.NativeGalleryPhotoEditorHandler().HandleAsync(null!, "{\"method\":\"NativeGalleryPhotoEditor\",\"id\":1}");
        Assert.True(nothing.IsCompletedSuccessfully); // no web view: nothing to answer through, and no failure
    }

    [Theory]
    [InlineData("NativeGalleryCamera")]
    [InlineData("NativeGalleryPhoto")]
    [InlineData("NativeGalleryPhotoEditor")]
    public void The_page_is_told_the_photo_methods_are_supported(string method)
    {
        using var run = new PhotoHarness(_cloud);

        var id = run.Send("NativeIsSupport", $",\"methodName\":\"{method}\"");

        Assert.Equal($"window.NativeIsSupport{id}(\"{{\\\"isSupport\\\":true}}\")", run.Bridge.Plugin.Scripts.Last());
    }

    /// <summary>
    /// Multiplying before dividing keeps the integer result close to two thirds: 3,000,000 bytes
    /// leave 2,000,000. The rest has to stay above 1 MiB, or the limit in that row would let the
    /// cut photo through without reading it.
    /// </summary>
    private static byte[] Cut(byte[] whole) => whole[..(whole.Length * 2 / 3)];

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 7)] // no cap
    [InlineData(9, 7)]
    public void The_multiple_pick_keeps_at_most_the_limit_in_pick_order(int limit, int kept)
    {
        using var run = new PhotoHarness(_cloud);
        // These files are never written. The pick only passes paths on, so it needs no picture
        // behind them.
        var picked = Enumerable.Range(0, 7).Select(i => run.Files.Combine($"p{i}.jpg")).ToArray();
        run.With(new GallerySettings { PickedPaths = picked });
        string[]? got = null;
        // A separate flag marks the answer, because null is itself a possible answer and could not
        // be told from no answer yet.
        var answered = false;

        NativeGalleryPhotoHandler.GetImagesFromGalleryWithLimit(Request(run), paths => (got, answered) = (paths, true), limit, NativeGalleryPhotoHandler.Title);

        Assert.True(run.Engine.StepUntil(() => answered, 100));
        Assert.Equal(picked[..kept], got);
    }

    [Fact]
    public void The_multiple_pick_gives_nothing_while_a_picker_is_open_or_without_the_permission()
    {
        using (var run = new PhotoHarness(_cloud))
        {
            run.With(new GallerySettings { PickedPaths = [run.Files.Combine("p.jpg")] });
            var answers = new List<string[]?>();

            // Both entry points are called before any frame runs, so the first picker is still
            // open when the second one asks.
            NativeGalleryPhotoHandler.GetImagesFromGalleryWithLimit(Request(run), answers.Add, 5, NativeGalleryPhotoHandler.Title);
            NativeGalleryPhotoHandler.TryGetImagesFromGalleryWithNativeLimit(Request(run), answers.Add, 5, NativeGalleryPhotoHandler.Title);

            Assert.True(run.Engine.StepUntil(() => answers.Count == 2, 100));
            // The answers are matched by content, not position, because the refusal may arrive
            // before or after the real pick.
            Assert.Single(answers, paths => paths == null); // the second found the first one's picker open
            Assert.Single(answers, paths => paths is [_]);
        }

        using (var run = new PhotoHarness(_cloud, RuntimePermissions.ReadMediaImages))
        {
            run.With(new GallerySettings { PickedPaths = [run.Files.Combine("p.jpg")] });
            var answered = false;
            // Starts as an empty array so that the null checked below can only have come from the
            // callback.
            string[]? got = [];

            NativeGalleryPhotoHandler.GetImagesFromGalleryWithLimit(Request(run), paths => (got, answered) = (paths, true), 5, NativeGalleryPhotoHandler.Title);

            Assert.True(run.Engine.StepUntil(() => answered, 100));
            Assert.Null(got);
        }
    }

    /// <summary>
    /// Builds the request that the bridge would otherwise make. Its failure callback throws, so an
    /// error inside the pick surfaces instead of looking like an empty answer.
    /// </summary>
    private static Assets.Scripts.MessageHandler.Photos.PhotoRequest<NativeGalleryPhotoMethod> Request(PhotoHarness run) =>
        new(run.Bridge.View, new NativeGalleryPhotoMethod { method = Method, id = 1 }, (_, e) => throw new InvalidOperationException("the pick failed", e));

    /// <summary>
    /// Registered under the gallery plugin's class name, so calls meant for the picker arrive here.
    /// The first question is answered normally and the second throws, which moves the failure out
    /// of the initial request and into the later permission callback.
    /// </summary>
    private sealed class BrokenPicker() : Engine.Java.JavaClassImplementation(GalleryPluginClass.Name)
    {
        public bool canSelectMultiple() => true;

        public bool isPickerBusy() => throw new InvalidOperationException("the picker broke");
    }

    /// <summary>
    /// Looked up afresh on each call, so it turns null once the panel has closed.
    /// </summary>
    private static SceneObject? Panel() => SceneGraph.Find("GalleryPanel");

    /// <summary>
    /// Null means either that no panel is open or that the panel has no such thumbnail. Thumbnails
    /// are numbered from 0.
    /// </summary>
    private static SceneObject? Thumb(int i) => Panel() is { } panel ? UiTree.FindDescendant(panel, "Thumb" + i) : null;

    /// <summary>
    /// Asserts that the button accepted the click, so a tap that does nothing fails here and not
    /// later as a missing answer.
    /// </summary>
    private static void Click(SceneObject? button) => Assert.True(button!.GetComponent<UiButton>()!.Click());
}
