using Engine.Logging;
using Ostrel;
using WebView;

namespace Assets.Scripts.MessageHandler.Record;

/// <summary>
/// Starts a plain 16 kHz recording for the page: 200 when it runs, 204 when the microphone already
/// records or a recording is held, 205 when the permission is refused, 206 when the microphone does
/// not start (nothing is then held, so the next start may try again).
/// </summary>
[Handler("NativeSimpleRecordStart")]
public sealed class NativeSimpleRecordStartHandler : BaseHandler
{
    public const int MicrophoneStartFailed = 206;

    /// <summary>The most frames held: 10 minutes; later frames are dropped (logged once).</summary>
    public const int MaxFrames = 60_000;

    /// <summary>The recording held, one 320-byte array per 10 ms frame; null when none is held.</summary>
    public static List<byte[]>? rawAudioBytes;

    // The recording whose limit has been logged.
    private static List<byte[]>? full;

    static NativeSimpleRecordStartHandler() => Engine.ResetHooks.Register(() => rawAudioBytes = null);

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeSimpleRecordStartMethod>(msg);
        var response = new NativeSimpleRecordStartResponse();
        if (!await PermissionHelper.RequestMicrophontPermission())
        {
            response.code = 205;
        }
        else if (!Mic.Instance.IsRecording && rawAudioBytes == null)
        {
            rawAudioBytes = new List<byte[]>();
            Mic.Instance.OnSampleReady += OnSampleReady;
            if (Mic.Instance.StartRecording(16000, 10))
            {
                response.code = 200;
            }
            else
            {
                RemoveSampleReady();
                rawAudioBytes = null;
                EngineLog.Error("麦克风启动失败");
                response.code = MicrophoneStartFailed;
            }
        }
        else
        {
            response.code = 204;
        }

        ResponseUnguarded(@object, request, response);
    }

    /// <summary>The microphone's subscriber: appends each frame as 16-bit samples to the held recording.</summary>
    public static void OnSampleReady(int index, float[] samples)
    {
        if (rawAudioBytes == null)
        {
            EngineLog.Error("数组为空.");
            return;
        }

        if (rawAudioBytes.Count >= MaxFrames)
        {
            if (!ReferenceEquals(full, rawAudioBytes))
            {
                full = rawAudioBytes;
                EngineLog.Error("录音已达 10 分钟上限, 之后的音频不再保存.");
            }

            return;
        }

        rawAudioBytes.Add(Pcm16.FromSamples(samples));
    }

    public static void RemoveSampleReady() => Mic.Instance.OnSampleReady -= OnSampleReady;
}

public class NativeSimpleRecordStartMethod : BaseMethod
{
    public string? type;
    public float maxDuration;
}

public class NativeSimpleRecordStartResponse
{
    public int code;
}
