using Assets.Scripts;
using Assets.Scripts.MessageHandler.ASR;
using Assets.Scripts.MessageHandler.Audio;
using Assets.Scripts.MessageHandler.Capture;
using Assets.Scripts.MessageHandler.Config;
using Assets.Scripts.MessageHandler.Gallery;
using Assets.Scripts.MessageHandler.Onekey;
using Assets.Scripts.MessageHandler.Record;
using Assets.Scripts.MessageHandler.Share;
using Assets.Scripts.MessageHandler.TTS;
using Assets.Scripts.MessageHandler.Wechat;
using BuildClient;
using Engine.Logging;
using Engine.Scene;
using VornLib;
using WebView;

namespace Assets.Test;

/// <summary>
/// A column of buttons that each send one canned request to a bridge handler of this screen's
/// own, with no page attached: the handlers do their work and log, their answers go nowhere.
/// Uploads go to the development environment. The speech credentials come from the screen's
/// settings, handed over as the page hands over its own. The screen drives the frame loop itself.
/// </summary>
public sealed class TestSpeech : Component
{
    /// <summary>What the poster tests log once their request is sent.</summary>
    public const string ShareSentText = "测试数据已发送，请等待合成完成...";

    /// <summary>The sentence the "Audio stream" button has spoken.</summary>
    public const string SpeechText = "你好，这是一段测试语音。";

    // The recognition's wait after the last partial text, as the built-in page sets it.
    private const int RecognitionDelayMs = 3000;

    /// <summary>
    /// TestScreens.Load assigns this after AddComponent. Start copies no value out of it; the
    /// button actions read it at each press, so a replaced object counts from the next press on.
    /// </summary>
    public TestScreenSettings settings = new();

    public NativeTalkTtsHandler? tts;
    public NativeRecordAsrCreateHandler? asrCreate;
    public NativeRecordAsrCancelHandler? asrCancel;
    public NativePlayAudioHandler? player;
    public NativePlayAudioCancelHandler? playCancel;
    public NativeSimpleRecordStartHandler? recordStart;
    public NativeSimpleRecordStopHandler? recordStop;
    public NativeCanOneClickLoginHandler? oneKeyLoginWarmup;
    public NativeOneClickLoginHandler? oneKeyLogin;
    public NativeWeChatLoginHandler? weChatLogin;
    public NativeWeChatShareMiniProgramHandler? weChatShare;
    public NativeGalleryPhotoEditorHandler? photoHandler;
    public NativeGalleryPhotoHandler? photoHandlerComplete;
    public NativeWebviewCaptureHandler? captureHandler;
    public NativeShareHandler? shareHandler;

    protected override void Start()
    {
        tts = new NativeTalkTtsHandler();
        asrCreate = new NativeRecordAsrCreateHandler();
        asrCancel = new NativeRecordAsrCancelHandler();
        player = new NativePlayAudioHandler();
        playCancel = new NativePlayAudioCancelHandler();
        recordStart = new NativeSimpleRecordStartHandler();
        recordStop = new NativeSimpleRecordStopHandler();
        oneKeyLoginWarmup = new NativeCanOneClickLoginHandler();
        oneKeyLogin = new NativeOneClickLoginHandler();
        weChatLogin = new NativeWeChatLoginHandler();
        weChatShare = new NativeWeChatShareMiniProgramHandler();
        photoHandler = new NativeGalleryPhotoEditorHandler();
        photoHandlerComplete = new NativeGalleryPhotoHandler();
        captureHandler = new NativeWebviewCaptureHandler();
        shareHandler = new NativeShareHandler();
        GlobalSettings.config = new ConfigText { devType = ConfigText.DEV };
        Main.HideAndroidSplash();
        var speech = settings.Speech;
        ScreenRequests.Send(new NativeSetConfigHandler(), new NativeSetConfigMethod
        {
            asr = new AsrConfig { appid = speech.AsrAppId, secretId = speech.AsrSecretId, secretKey = speech.AsrSecretKey, delayTime = RecognitionDelayMs },
            tts = new TTSConfig { appid = speech.TtsAppId, Authorization = speech.TtsToken },
        });

        var column = new ButtonColumn(ScreenUi.Canvas(Owner));
        column.Add("图片上传", () => ScreenRequests.Send(photoHandler, new NativeGalleryPhotoMethod()));
        column.Add("图片上传完成", () => ScreenRequests.Send(photoHandlerComplete, new NativeGalleryPhotoMethod()));
        column.Add("测试文件格式检测", CheckFormat);
        column.Add("测试伪装文件检测", HEICTestHelper.TestFileFormatDetection);
        column.Add("Audio stream", () => ScreenRequests.Send(tts, new NativeTalkTtsMethod
        {
            text = SpeechText,
            voiceType = "BV700_streaming",
            speedRatio = 1,
            pitchRatio = 1,
            isOpenMouthType = true,
        }));
        column.Add("图片上传", Capture);
        column.Add("Play URL", () => ScreenRequests.Send(player, new NativePlayAudioMethod { bgmURL = settings.AudioUrl }));
        column.Add("PlayURL Cancel", () => ScreenRequests.Send(playCancel, new NativePlayAudioCancelMethod { stopSFX = true }));
        column.Add("开始录音", () => ScreenRequests.Send(recordStart, new NativeSimpleRecordStartMethod { maxDuration = 60 }));
        column.Add("停止录音", () => ScreenRequests.Send(recordStop, new NativeSimpleRecordStopMethod()));
        column.Add("wechat 分享", ShareMiniProgram, height: 100, width: 200);
        column.Add("测试分享合成（仅二维码）", () => SharePoster(withAvatar: false, nickname: null));
        column.Add("测试分享合成（二维码+头像）", () => SharePoster(withAvatar: true, nickname: null));
        column.Add("测试分享合成（完整：二维码+头像+昵称）", () => SharePoster(withAvatar: true, nickname: "测试用户Tester"));
    }

    protected override void Update() => PlayerMainLoop.Update();

    // A capture of a web view that was never given a page: the handler gets the capture's error.
    private void Capture() =>
        ScreenRequests.Send(captureHandler!, new NativeWebviewCaptureMethod(), new SceneObject("WebViewObject").AddComponent<WebViewObject>());

    private void SharePoster(bool withAvatar, string? nickname)
    {
        ScreenRequests.Send(shareHandler!, new NativeShareMethod
        {
            qrcodeUrl = settings.QrImageUrl,
            avatarUrl = withAvatar ? settings.AvatarUrl : null,
            nickname = nickname,
            debugMode = true,
            debugExportPath = settings.ShareExportFolder,
        });
        // Send comes back at the handler's first unfinished await, so this line says only that the
        // request was handed over. ScreenRequests logs the end of the work, and for a handler that
        // never has to wait that entry comes before this one.
        EngineLog.Log(ShareSentText);
    }

    // The format report and five timed property reads of the test picture.
    private void CheckFormat()
    {
        var path = settings.FormatTestPicture;
        // A missing file ends the check with two warnings, before either helper is given the path.
        if (!File.Exists(path))
        {
            EngineLog.Warning("测试文件不存在: " + path);
            EngineLog.Warning("请确认文件路径是否正确，或者将测试文件放到指定位置");
            return;
        }

        // These calls do not go through ScreenRequests, so an exception from a helper reaches the
        // button's caller instead of being logged as a failed request.
        EngineLog.Log(HEICTestHelper.DetectRealFileFormat(path));
        EngineLog.Log(HEICTestHelper.TestGetImagePropertiesPerformance(path, 5));
    }

    /// <summary>
    /// The request leaves method unset because Send fills a null one from the handler's
    /// HandlerAttribute. Type 0 asks for the release build, as on the WeChat screen, whose page
    /// constant is used here too.
    /// </summary>
    private void ShareMiniProgram() =>
        ScreenRequests.Send(weChatShare!, new NativeWeChatShareMiniProgramMethod
        {
            userName = settings.MiniProgramId,
            desc = "小程序分享测试描述",
            path = TestWxShare.MiniProgramPage,
            title = "小程序分享测试",
            withShareTicket = false,
            type = 0,
            url = settings.WebUrl,
            resPath = settings.ImageUrl,
        });
}
