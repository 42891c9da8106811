/*
 * Presses the buttons of the speech and media test screen and checks that each reaches its
 * handler, judged by traces outside the screen: log lines, files, Java calls, speech sessions and
 * requests to the audio peer. The constructor sets up the fakes and service addresses before it
 * loads the screen, and Dispose releases the process-wide singletons and address that would
 * otherwise carry over into the next test. Buttons are found by label, and by occurrence where a
 * label appears twice.
 */
using Assets.Scripts;
using Assets.Scripts.MessageHandler.Audio;
using Assets.Scripts.MessageHandler.Capture;
using Assets.Scripts.MessageHandler.Record;
using Assets.Scripts.TTS;
using Assets.Test;
using Assets.Tests.Scripts.MessageHandler.Audio;
using Engine.Imaging;
using Engine.Java;
using Engine.Storage;
using Ostrel;
using Platform.Android;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using TestSupport;
using TestSupport.Cloud;
using TestSupport.Http;
using TestSupport.Java;
using VornLib;
using Ws;

namespace Assets.Tests.Test;

public sealed class TestSpeechTests : IClassFixture<TestCloud>, IClassFixture<AudioPeer>, IDisposable
{
    private readonly TestCloud _cloud;
    private readonly TestHttpPeer _audio;
    private readonly TestEngine _engine = new();
    private const string GalleryPlugin = "com.quorin.nativemedia.GalleryPlugin";

    private readonly JavaCallLog _java;
    /// <summary>
    /// The audio peer is shared by the tests of this class, while each test gets its own instance
    /// and so its own path. A hit on this path can therefore only come from the current test.
    /// </summary>
    private readonly string _soundPath = $"{Guid.NewGuid():N}/sound.mp3";

    public TestSpeechTests(TestCloud cloud, AudioPeer audio)
    {
        _cloud = cloud.Reset();
        _audio = audio.Peer;
        _audio.Map(_soundPath, PeerReply.Ok(AudioPeer.Fixture("tone.mp3")));
        Loom.Install();
        AndroidClasses.Register(new PushSettings(), new OneClickLoginSettings());
        _java = WeChatFakes.Register();
        // The fake gallery writes to the same call log as the messaging fakes, so one list shows
        // the calls to both.
        var gallery = new FakeJavaClass(GalleryPlugin, _java);
        gallery.Script.On("canSelectMultiple", _ => false);
        JavaRuntime.Register(gallery);
        // This address is static and is set before the screen loads; Dispose puts it back to null.
        TtsEndpoint.ServiceUrl = "ws://" + cloud.Host.BaseAddress.Authority;
        TestScreens.Load(nameof(TestSpeech), new TestScreenSettings(cloud.Host.BaseAddress.ToString()) { AudioUrl = _audio.Url(_soundPath) });
        _engine.Step();
    }

    public void Dispose()
    {
        // These instances are static and outlive the screen, so they are shut down here, before
        // the engine they ran with is disposed.
        SpeechSynthesizerSystem3.instance.Dispose();
        WebsocketForJsonImpl.instance.Dispose();
        WebRequestManager.instance.Release();
        TtsEndpoint.ServiceUrl = null;
        _engine.Dispose();
    }

    [Fact]
    public void The_screen_shows_every_button_in_order_and_sends_uploads_to_the_development_environment()
    {
        // The order matters beyond looks: 图片上传 stands at the first and the sixth place, and the
        // tests tell the two apart only by their occurrence, 0 and 1.
        Assert.Equal(
            [
                "图片上传", "图片上传完成", "测试文件格式检测", "测试伪装文件检测", "Audio stream", "图片上传", "Play URL", "PlayURL Cancel",
                "开始录音", "停止录音", "wechat 分享", "测试分享合成（仅二维码）", "测试分享合成（二维码+头像）", "测试分享合成（完整：二维码+头像+昵称）",
            ],
            ScreenButtons.Labels());
        var wechat = ScreenButtons.Find("wechat 分享").ScreenRect;
        Assert.Equal((200f, 100f), (wechat.Width, wechat.Height));
        Assert.Equal("dev", GlobalSettings.config?.devType);
        Assert.True(_engine.Log.Contains("launch splash hidden"));
    }

    [Fact]
    public void The_recording_buttons_start_and_stop_a_recording_on_the_microphone()
    {
        ScreenButtons.Press(ScreenButtons.Find("开始录音"));
        // Both signs are awaited, the handler's buffer and the microphone's own state, so that the
        // stop below acts on a recording that is really running.
        _engine.RunUntil(() => NativeSimpleRecordStartHandler.rawAudioBytes != null && Mic.Instance.IsRecording, "a recording started");

        ScreenButtons.Press(ScreenButtons.Find("停止录音"));
        // The handler's log line marks the end of the stop request; the buffer and the microphone
        // are checked only after it.
        _engine.RunUntil(() => _engine.Log.Contains("NativeSimpleRecordStop 测试请求已处理"), "the recording was stopped");
        Assert.Null(NativeSimpleRecordStartHandler.rawAudioBytes);
        Assert.False(Mic.Instance.IsRecording);
    }

    // The poster tests export what they composed to the settings' relative folder, below the data folder.
    private static string Exports => Path.Combine(AppFolders.PersistentDataPath, "ShareExport");

    [Fact]
    public void The_format_check_reports_on_the_test_picture_or_says_where_it_is_missing()
    {
        // The path comes from a fresh settings object, so it is the default one, which the
        // constructor's settings leave unchanged.
        var picture = new TestScreenSettings().FormatTestPicture;
        var button = ScreenButtons.Find("测试文件格式检测");

        // The first press must come before the file is written, as it covers the missing file. The
        // log is read straight after each press without stepping a frame, so the check has to
        // finish within the click.
        ScreenButtons.Press(button);
        Assert.Contains("测试文件不存在: " + picture, _engine.Log.Messages);
        Assert.Contains("请确认文件路径是否正确，或者将测试文件放到指定位置", _engine.Log.Messages);

        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        // The content is a JPEG although the name ends in .heic, and the verdict is still that of
        // an image: the bytes decide, not the extension. The pixel buffer is 4 × 3 pixels of 4
        // bytes, 48 in all.
        File.WriteAllBytes(picture, new Texture(4, 3, new byte[4 * 3 * 4]).EncodeToJpeg(90));
        ScreenButtons.Press(button);
        Assert.Contains(_engine.Log.Messages, m => m.StartsWith("文件: TestPicture.heic", StringComparison.Ordinal) && m.EndsWith(HEICTestHelper.ImageVerdict, StringComparison.Ordinal));
        Assert.Contains(_engine.Log.Messages, m => m.Contains("测试次数: 5", StringComparison.Ordinal));
    }

    // Each button and what shows that its handler ran: the photo editor finished the request
    // without opening the gallery (it has no editor to offer), the gallery request opened the
    // picker, the disguised file got its verdict, the speech service got the sentence, the player
    // fetched the sound, the cancel moved the effects' generation on, the messaging app was asked
    // to share the mini program.
    [Theory]
    [InlineData("图片上传", 0)]
    [InlineData("图片上传完成", 0)]
    [InlineData("测试伪装文件检测", 0)]
    [InlineData("图片上传", 1)]
    [InlineData("Audio stream", 0)]
    [InlineData("Play URL", 0)]
    [InlineData("PlayURL Cancel", 0)]
    [InlineData("wechat 分享", 0)]
    [InlineData("测试分享合成（仅二维码）", 0)]
    [InlineData("测试分享合成（二维码+头像）", 0)]
    [InlineData("测试分享合成（完整：二维码+头像+昵称）", 0)]
    public void A_button_drives_the_handler_it_names(string label, int occurrence)
    {
        // The counter is static and may have been moved by earlier tests, so its value is taken
        // before the press and the cancel must raise it by exactly one.
        var generation = NativePlayAudioHandler.SFXIndex;
        // Each arm builds a condition that is evaluated later, again and again. The occurrence
        // matters only for 图片上传; the last arm serves the three poster buttons, which must each log
        // that the share was sent and leave exactly one exported picture. A new button needs its
        // own arm, or it falls into that one.
        Func<bool> reached = (label, occurrence) switch
        {
            ("图片上传", 0) => () => _engine.Log.Contains("NativeGalleryPhotoEditor 测试请求已处理") && _java.Count("pickImage") == 0,
            ("图片上传", 1) => () => _engine.Log.Contains("NativeWebviewCapture 测试请求已处理") && Directory.Exists(Path.Combine(AppFolders.PersistentDataPath, NativeWebviewCaptureHandler.CaptureFolder)),
            ("图片上传完成", _) => () => _java.Calls.Any(c => c.ClassName == GalleryPlugin && c.Member.StartsWith("pickImage", StringComparison.Ordinal)),
            ("测试伪装文件检测", _) => () => _engine.Log.Messages.Any(m => m.StartsWith("文件格式检测测试结果:\n", StringComparison.Ordinal) && m.EndsWith(HEICTestHelper.NotImageVerdict, StringComparison.Ordinal)),
            ("Audio stream", _) => () => _cloud.Host.TextToSpeech.Sessions.Any(s => s.Request.Contains(TestSpeech.SpeechText, StringComparison.Ordinal)),
            ("Play URL", _) => () => _audio.Hits(_soundPath) > 0,
            ("wechat 分享", _) => () => WeChatFakes.Shares(_java).SequenceEqual([("ShareMiniProgram", 0)]),
            ("PlayURL Cancel", _) => () => NativePlayAudioHandler.SFXIndex == generation + 1,
            _ => () => _engine.Log.Contains(TestSpeech.ShareSentText) && Directory.Exists(Exports) && Directory.GetFiles(Exports, "ShareImage_*.jpg").Length == 1,
        };
        var button = ScreenButtons.Find(label, occurrence);
        // The condition must not hold yet; a trace left from set-up or an earlier test would
        // otherwise let the test pass without the press doing anything.
        Assert.False(reached());

        Assert.Same(button, ScreenButtons.Press(button));

        // Handlers may finish frames later, over the network or in the background, so the trace is
        // awaited instead of asserted at once.
        _engine.RunUntil(reached, $"{label} reached its handler");
    }
}
