/*
 * Plays a sound at a changed speed and answers from the player's completion, so the request stays
 * open while the sound plays. The base class logs it and deals with a missing URL or player
 * beforehand.
 */
using NativeAudio;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>Plays a sound at playSpeed times its speed through the native player; answered when it has played (200) or failed (202).</summary>
[Handler("NativePlayAudioSpeedV2")]
public sealed class NativePlayAudioSpeedV2Handler : NativeAudioV2Handler<NativePlayAudioSpeedV2Method, NativePlayAudioSpeedV2Response>
{
    protected override string Name => "NativePlayAudioSpeedV2";

    protected override string Describe(NativePlayAudioSpeedV2Method request) =>
        NativeAudioV2.Format("NativePlayAudioSpeedV2 url:{0} playSpeed:{1}  volume:{2}", NativeAudioV2.Logged(request.url), request.playSpeed, request.volume);

    protected override bool IsMissing(NativePlayAudioSpeedV2Method request) => string.IsNullOrEmpty(request.url);

    protected override void Call(INativeAudio player, NativePlayAudioSpeedV2Method request, WebViewObject @object)
    {
        // The {0} in the log text is filled with the success flag when the player calls back,
        // before the answer is posted to the main thread.
        player.PlayAudioSpeed(request.url!, request.playSpeed, Completion(@object, request, "NativePlayAudioSpeedV2 收到Native层倍速播放完毕回调 success:{0}"), request.volume);
    }
}

public class NativePlayAudioSpeedV2Method : BaseMethod
{
    public string? url;
    /// <summary>
    /// Has no default of its own: left unset it is 0, unlike volume.
    /// </summary>
    public float playSpeed;
    public float volume = 1;
}

public class NativePlayAudioSpeedV2Response : NativeAudioV2Response
{
}
