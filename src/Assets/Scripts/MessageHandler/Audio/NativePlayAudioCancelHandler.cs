using Assets.Scripts.Audio;
using WebView;

namespace Assets.Scripts.MessageHandler.Audio;

/// <summary>
/// Stops the music (3 s fade-out), the effects or both, and raises the generation counters so the
/// play requests still resolving or loading give up. Answers 0, also before any play has made the
/// player (there is nothing to stop then).
/// </summary>
[Handler("NativePlayAudioCancel")]
public sealed class NativePlayAudioCancelHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativePlayAudioCancelMethod>(msg);
        var player = AudioManager.Instance;
        if (request.stopMusic)
        {
            player?.StopBgm(fadeOut: true, 3f);
            NativePlayAudioHandler.BGMIndex++;
        }

        if (request.stopSFX)
        {
            player?.StopAllSfx();
            NativePlayAudioHandler.SFXIndex++;
        }

        Response(@object, request, new NativePlayAudioCancelResponse { code = 0 });
        return Task.CompletedTask;
    }
}

public class NativePlayAudioCancelMethod : BaseMethod
{
    public bool stopMusic;
    public bool stopSFX;
}

public class NativePlayAudioCancelResponse
{
    public int code;
}
