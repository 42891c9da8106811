namespace Assets.Scripts.ASR;

/// <summary>
/// The speech-recognition credentials and timing the page hands over: the application id (the last
/// path segment of the recognition address), the key id sent with each request, the signing key
/// (never sent) and the silence time after a partial result. Kept in memory for the process only.
/// Main thread only.
/// </summary>
public sealed class SpeechRecognizerSystem4
{
    private static SpeechRecognizerSystem4? _instance;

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

    /// <summary>A secret-free description for logs.</summary>
    public override string ToString() => "SpeechRecognizerSystem4(credentials hidden)";
}
