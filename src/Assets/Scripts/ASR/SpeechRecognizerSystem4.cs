using Engine;

namespace Assets.Scripts.ASR;

/// <summary>
/// The speech-recognition credentials and timing the page hands over: the application id (the last
/// path segment of the recognition address), the key id sent with each request, the signing key
/// (never sent) and the silence time after a partial result. Kept in memory for the process only;
/// each recognition copies them when it starts. Main thread only.
/// </summary>
public sealed class SpeechRecognizerSystem4
{
    /// <summary>The longest recording, in seconds: the page's maximum duration and silence time are kept within 0 and this.</summary>
    public const float MaxSeconds = 600;

    private static SpeechRecognizerSystem4? _instance;

    static SpeechRecognizerSystem4() => ResetHooks.Register(() => _instance = null);

    public SpeechRecognizerSystem4()
    {
        appid = string.Empty;
        secretId = string.Empty;
        secretKey = string.Empty;
    }

    /// <summary>The one holder, created on first access.</summary>
    public static SpeechRecognizerSystem4 instance => _instance ??= new SpeechRecognizerSystem4();

    public string? appid { get; set; }

    public string? secretId { get; set; }

    public string? secretKey { get; set; }

    /// <summary>Milliseconds of silence after a partial result before recognition ends.</summary>
    public int delayTime { get; set; }

    /// <summary>Receives the partial texts of the next recognition; set by the bridge.</summary>
    public Action<string, List<byte[]>>? realTimeGetCallBack { get; set; }

    /// <summary>The running recognition, or null.</summary>
    internal RecognitionSession? current { get; set; }

    /// <summary>
    /// Records and recognises one utterance: ok with the text when something was recognised, with
    /// every frame sent; cancelled through <paramref name="token"/>.
    /// </summary>
    public Task<(bool ok, string text, List<byte[]> audio)> Recognizer(CancellationToken token, float vadTime, float maxDuration, int realTimeGet)
    {
        var builder = new TxBuilder
        {
            appid = appid ?? string.Empty,
            secretid = secretId ?? string.Empty,
            secretkey = secretKey ?? string.Empty,
            needvad = 1,
            voice_format = TxRecognitionUrl.VoiceFormatPcm,
            engine_model_type = TxRecognitionUrl.EngineModelType,
            vad_silence_time = (int)(Bounded(vadTime) * 1000),
        };
        var session = new RecognitionSession(this, builder.Build(), delayTime, realTimeGet == 1 ? realTimeGetCallBack : null);
        current = session;
        return session.Run(token, Bounded(maxDuration));
    }

    // The page's seconds, within 0 and the longest recording (NaN counts as 0), so the recording and
    // the address's numbers stay bounded.
    private static float Bounded(float seconds) => float.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, MaxSeconds);

    /// <summary>A secret-free description for logs.</summary>
    public override string ToString() => "SpeechRecognizerSystem4(credentials hidden)";
}
