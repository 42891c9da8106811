using Assets.Scripts.ASR;
using Assets.Scripts.TTS;
using WebView;

namespace Assets.Scripts.MessageHandler.Config;

/// <summary>
/// Takes the speech services' credentials from the page and keeps them in memory, never in storage:
/// a recognition or synthesis copies them when it starts, so one that runs keeps the values it
/// started with. A part the request leaves out changes nothing; the storage part is ignored. The
/// values are never logged (the bridge's log hides fields named like secrets, keys and tokens).
/// No answer.
/// </summary>
[Handler("NativeSetConfig")]
public sealed class NativeSetConfigHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeSetConfigMethod>(msg);
        if (request.asr is { } asr)
        {
            var recognizer = SpeechRecognizerSystem4.instance;
            recognizer.appid = asr.appid;
            recognizer.secretId = asr.secretId;
            recognizer.secretKey = asr.secretKey;
            recognizer.delayTime = asr.delayTime;
        }

        if (request.tts is { } tts)
        {
            var synthesizer = SpeechSynthesizerSystem3.instance;
            synthesizer.appid = tts.appid;
            synthesizer.Authorization = tts.Authorization;
        }

        return Task.CompletedTask;
    }
}

public class NativeSetConfigMethod : BaseMethod
{
    public AsrConfig? asr;
    public TTSConfig? tts;
    public OSSConfig? oss;
}

public class AsrConfig
{
    public string? appid;
    public string? secretId;
    public string? secretKey;
    public int delayTime;
}

public class TTSConfig
{
    public string? appid;
    public string? Authorization;
}

public class OSSConfig
{
    public string? publicKey;
}
