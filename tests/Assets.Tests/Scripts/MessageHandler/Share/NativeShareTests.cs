/*
 * Follows a share request from the page to its answer: the handler downloads the QR picture, draws
 * a poster file, hands it to the share sheet and answers with a code and message. Tests publish
 * pictures on the fixture's cloud, choose the sheet's outcome with UseShareSheet, send with Share
 * and step the engine until AnswerOf finds the script for that id. Posters are checked by their
 * pixels, by decoding the QR block and comparing the rest with the bare background. UseShareSheet
 * has to come before Share, because without a sheet the answer is 202.
 */
using System.Text.RegularExpressions;
using Assets.Scripts.MessageHandler.Share;
using DevCloud.Resources;
using Engine.Dialogs;
using Engine.Imaging;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using NativeShare;
using Platform.Android;
using Platform.Android.Share;
using TestSupport;
using TestSupport.Cloud;
using VornLib;
using ZXing;

namespace Assets.Tests.Scripts.MessageHandler.Share;

public sealed partial class NativeShareTests : IClassFixture<TestCloud>, IDisposable
{
    private readonly TestCloud _cloud;
    /// <summary>
    /// Created by a field initialiser, so the engine already exists when the constructor body
    /// installs Loom and adds a scene object.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;
    private int _nextId;

    public NativeShareTests(TestCloud cloud)
    {
        _cloud = cloud;
        // The cloud is shared by the whole class while xUnit builds a new instance per test, so
        // what an earlier test left there is cleared first.
        cloud.Reset();
        Loom.Install();
        // Runs PlayerMainLoop.Update once per engine frame, tying the main loop's work to the
        // frames the test steps.
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        _bridge = new BridgeHarness(_engine);
    }

    public void Dispose()
    {
        // Released while the engine still exists; the engine goes last.
        WebRequestManager.instance.Release();
        _engine.Dispose();
    }

    [Fact]
    public void The_poster_carries_the_served_qr_code_and_the_nickname_where_they_belong_and_saving_it_answers_shared()
    {
        // The panel outcome leaves the share open until the test presses a button, which gives
        // time to inspect the poster file.
        UseShareSheet(new ShareSettings { Outcome = ShareOutcome.Panel, Outbox = Path.Combine(_engine.Root, "outbox") });
        const string encoded = "https://devcloud.local/invite?code=海报-42";
        var qr = Publish("qr.png", SamplePictures.QrCode(encoded));

        var id = Share($"\"qrcodeUrl\":\"{qr}\",\"nickname\":\"小明 Ming\"");
        Assert.True(_engine.StepUntil(() => DialogBoard.Top != null, 2000));

        var panel = DialogBoard.Top!;
        // Loaded before the button is pressed, because the file is deleted once the share has
        // answered.
        var poster = Texture.Load(panel.PictureFile!);
        var background = AppResources.LoadTexture(NativeShareHandler.Background);
        Assert.Equal((background.Width, background.Height), (poster.Width, poster.Height));
        Assert.Equal(encoded, ReadQr(poster, 450, 886, 144, 144));

        // Against the bare background, the bright text pixels lie in the nickname's area and nowhere else.
        var text = ChangedPixels(poster, background).Where(p => !(p.X >= 450 && p.X < 594 && p.Y >= 886 && p.Y < 1030)).ToArray();
        // Assert.All passes on an empty sequence, so a poster without any nickname would go
        // unnoticed without this check.
        Assert.NotEmpty(text);
        Assert.All(text, p => Assert.True(p.X >= 200 && p.X < 600 && p.Y >= 300 && p.Y < 360, $"({p.X}, {p.Y}) is outside the nickname's area"));

        DialogBoard.Press(panel, 1); // "save to folder"
        Assert.True(_engine.StepUntil(() => AnswerOf(id) != null, 500));
        Assert.Equal((200, "分享成功"), AnswerOf(id));
        Assert.Single(Directory.GetFiles(Path.Combine(_engine.Root, "outbox"), "*.jpg"));
        Assert.False(File.Exists(panel.PictureFile), "the poster file is removed once the share has answered");
    }

    [Theory]
    [InlineData(ShareOutcome.Shared, 200, "分享成功")]
    [InlineData(ShareOutcome.NotShared, 201, "用户取消分享或分享失败")]
    [InlineData(ShareOutcome.FocusOnly, 201, "用户取消分享或分享失败")]
    public void The_share_sheets_outcome_is_the_answer(ShareOutcome outcome, int code, string msg)
    {
        // The same request is made in each row; only the sheet's outcome differs, so the code and
        // message must come from it.
        UseShareSheet(new ShareSettings { Outcome = outcome });
        var qr = Publish("qr.png", SamplePictures.QrCode("outcome"));
        var avatar = Publish("avatar.png", SamplePictures.Avatar());

        var id = Share($"\"qrcodeUrl\":\"{qr}\",\"avatarUrl\":\"{avatar}\",\"nickname\":\"Ann\"");

        Assert.True(_engine.StepUntil(() => AnswerOf(id) != null, 2000));
        Assert.Equal((code, msg), AnswerOf(id));
        // The temporary poster must be gone after a failed or cancelled share as well as after a
        // successful one.
        Assert.Empty(Directory.GetFiles(AppFolders.TemporaryCachePath, "image*.jpg"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {cloud} stands for the server address and is
    /// filled in at run time. The size row is just over the limit: 4097 x 4097 is 16785409 pixels
    /// against 16777216, which is 4096 x 4096.
    /// </summary>
    [Theory]
    [InlineData("", 204, "二维码url为空", "")]
    [InlineData("\"qrcodeUrl\":\"\"", 204, "二维码url为空", "")]
    [InlineData("\"qrcodeUrl\":\"{cloud}/resources/missing.png\"", 203, "下载二维码失败", "")]
    [InlineData("\"qrcodeUrl\":\"{cloud}/resources/share/not-an-image.txt\"", 203, "下载二维码失败", "not a known image format")]
    [InlineData("\"qrcodeUrl\":\"{cloud}/resources/share/huge.png\"", 203, "下载二维码失败", "4097x4097 image has more than 16777216 pixels")]
    [InlineData("\"qrcodeUrl\":\"file:///etc/hostname\"", 203, "下载二维码失败", "only http and https images are downloaded")]
    [InlineData("\"qrcodeUrl\":5", 205, "参数解析失败", "")]
    public void A_request_without_a_usable_qr_picture_is_answered_with_its_reason(string fields, int code, string msg, string logged)
    {
        // With a sheet that reports success, a request that wrongly got through would answer 200
        // and not the expected code.
        UseShareSheet(new ShareSettings { Outcome = ShareOutcome.Shared });
        // Publish labels everything image/png, so this text has to be refused for its content and
        // not its declared type.
        Publish("not-an-image.txt", "hello"u8.ToArray());
        Publish("huge.png", HugePicture());

        // The base address ends in a slash and the rows begin their path with one, so the trailing
        // slash is trimmed to avoid a double one.
        var id = Share(fields.Replace("{cloud}", _cloud.Host.BaseAddress.ToString().TrimEnd('/'), StringComparison.Ordinal));

        Assert.True(_engine.StepUntil(() => AnswerOf(id) != null, 2000));
        Assert.Equal((code, msg), AnswerOf(id));
        // An empty expected text means the row makes no claim about the log.
        Assert.True(logged.Length == 0 || _engine.Log.Contains(logged), logged);
    }

    [Theory]
    [InlineData("exports/day1", true)]
    [InlineData("", false)] // the default folder "D:\\" is a desktop's, not this machine's
    [InlineData("../outside", false)]
    [InlineData("/tmp/outside", false)]
    public void A_debug_export_writes_below_the_data_folder_only_and_the_share_goes_on_either_way(string path, bool written)
    {
        UseShareSheet(new ShareSettings { Outcome = ShareOutcome.Shared });
        var qr = Publish("qr.png", SamplePictures.QrCode("debug"));

        var id = Share($"\"qrcodeUrl\":\"{qr}\",\"debugMode\":true,\"debugExportPath\":\"{path}\"");

        Assert.True(_engine.StepUntil(() => AnswerOf(id) != null, 2000));
        // Holds for refused paths too: a failed export is logged but does not change the share's
        // answer.
        Assert.Equal((200, "分享成功"), AnswerOf(id));
        // Searches subfolders as well, since an accepted relative path creates its own folders
        // below the data folder.
        var exported = Directory.GetFiles(AppFolders.PersistentDataPath, "ShareImage_*.jpg", SearchOption.AllDirectories);
        if (written)
        {
            var file = Assert.Single(exported);
            Assert.Equal(Path.Combine(AppFolders.PersistentDataPath, "exports", "day1"), Path.GetDirectoryName(file));
            Assert.Equal((750, 1334), (Texture.Load(file).Width, Texture.Load(file).Height));
        }
        else
        {
            Assert.Empty(exported);
            Assert.True(_engine.Log.Contains("[NativeShare] 导出调试图片失败: ", LogLevel.Error));
        }
    }

    [Fact]
    public void Without_a_share_sheet_the_page_is_told_the_service_is_unavailable()
    {
        // UseShareSheet is not called in this test, and the QR picture is a good one, so the
        // missing sheet is the only reason left to fail.
        var qr = Publish("qr.png", SamplePictures.QrCode("no sheet"));

        var id = Share($"\"qrcodeUrl\":\"{qr}\"");

        Assert.True(_engine.StepUntil(() => AnswerOf(id) != null, 2000));
        Assert.Equal((202, "分享服务不可用"), AnswerOf(id));
    }

    [Fact]
    public void Two_shares_in_flight_each_hand_over_a_poster_file_of_their_own()
    {
        // Panels stay open until pressed, so both poster files exist at the same time and can be
        // compared.
        UseShareSheet(new ShareSettings { Outcome = ShareOutcome.Panel });
        var first = Publish("first.png", SamplePictures.QrCode("first"));
        var second = Publish("second.png", SamplePictures.QrCode("second"));

        Share($"\"qrcodeUrl\":\"{first}\"");
        Share($"\"qrcodeUrl\":\"{second}\"");
        Assert.True(_engine.StepUntil(() => DialogBoard.Dialogs.Count == 2, 2000));

        var files = DialogBoard.Dialogs.Select(d => d.PictureFile!).ToArray();
        Assert.NotEqual(files[0], files[1]);
        // The downloads may finish in either order, so the decoded texts are sorted before the
        // comparison. Different names alone would not show that each file kept its own code.
        Assert.Equal(["first", "second"], files.Select(f => ReadQr(Texture.Load(f), 450, 886, 144, 144)).Order(StringComparer.Ordinal));
    }

    private void UseShareSheet(ShareSettings settings)
    {
        // The sheet's settings are registered before ShareService.Init runs, so that the service
        // starts with the sheet in place.
        AndroidClasses.Register(new(), new(), share: settings);
        ShareService.Init();
    }

    private string Publish(string name, byte[] body) =>
        new Uri(_cloud.Host.BaseAddress, _cloud.Host.Resources.Publish("share/" + name, body, "image/png")).ToString();

    /// <summary>
    /// Takes the JSON fields that follow method and id, without a leading comma, and returns the id
    /// that AnswerOf needs to find this request's script.
    /// </summary>
    private int Share(string fields)
    {
        var id = ++_nextId;
        _bridge.Send(_engine, $"{{\"method\":\"NativeShare\",\"id\":{id}{(fields.Length > 0 ? "," + fields : string.Empty)}}}");
        return id;
    }

    /// <summary>The answer's code and message, or null while there is none.</summary>
    private (int Code, string Msg)? AnswerOf(int id)
    {
        // The closing bracket after the id belongs to the prefix: without it, id 1 would also
        // match the answer to id 10.
        var script = _bridge.Plugin.Scripts.LastOrDefault(s => s.StartsWith($"if(window.NativeShare{id})", StringComparison.Ordinal));
        if (script == null)
        {
            return null;
        }

        var match = AnswerPattern().Match(script);
        // A script for this id in another shape fails here with its text, so it is not mistaken
        // for an answer that has yet to come.
        Assert.True(match.Success, script);
        return (int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), match.Groups[2].Value);
    }

    // A picture above the share's pixel limit that is small as a file: one grey of 4097 x 4097.
    private static byte[] HugePicture()
    {
        // One byte per pixel keeps the bitmap near 17 MB in memory, and a single colour compresses
        // to a small PNG.
        using var bitmap = new SkiaSharp.SKBitmap(4097, 4097, SkiaSharp.SKColorType.Gray8, SkiaSharp.SKAlphaType.Opaque);
        bitmap.Erase(SkiaSharp.SKColors.Gray);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    // The QR code in the block whose top-left corner is (x, y), top row first.
    private static string? ReadQr(Texture poster, int x, int y, int width, int height)
    {
        var block = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            // Copies one row of the block, four bytes per pixel. In a 750 wide poster the block at
            // (450, 886) starts at (886 x 750 + 450) x 4 = byte 2659800.
            Array.Copy(poster.Rgba, (((y + row) * poster.Width) + x) * 4, block, row * width * 4, width * 4);
        }

        var reader = new BarcodeReaderGeneric { Options = { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        // Decode returns null when it finds no code, and so does this method, which makes the
        // caller's comparison fail rather than throw.
        return reader.Decode(new RGBLuminanceSource(block, width, height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }

    // Pixels (top-left origin) that differ strongly from the background: drawn, not compression noise.
    private static IEnumerable<(int X, int Y)> ChangedPixels(Texture poster, Texture background)
    {
        for (var y = 0; y < poster.Height; y++)
        {
            for (var x = 0; x < poster.Width; x++)
            {
                var (r, g, b, _) = poster.GetPixel(x, y);
                var (br, bg, bb, _) = background.GetPixel(x, y);
                // Takes the largest difference among the three colour channels and ignores alpha.
                // Grey 100 turned to 255 differs by 155 and counts; 200 turned to 255 differs by
                // 55 and does not.
                if (Math.Max(Math.Abs(r - br), Math.Max(Math.Abs(g - bg), Math.Abs(b - bb))) > 80)
                {
                    yield return (x, y);
                }
            }
        }
    }

    /// <summary>
    /// Matches the JSON as it stands inside the script string, where a backslash precedes each
    /// quote. Group 1 is the code and group 2 the message, up to the last escaped quote and brace.
    /// </summary>
    [GeneratedRegex("""\{\\"code\\":(\d+),\\"msg\\":\\"(.*)\\"\}""")]
    private static partial Regex AnswerPattern();

    private sealed class FrameLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
