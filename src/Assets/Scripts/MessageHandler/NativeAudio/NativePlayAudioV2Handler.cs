/*
 * Starts a whole sound on the native player and answers from its completion, after the base class
 * has logged the request and ruled out a missing URL or player.
 */
using NativeAudio;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>Plays a sound through the native player; answered 200 when it has played to its end, 202 when it failed or was stopped.</summary>
[Handler("NativePlayAudioV2")]
public sealed class NativePlayAudioV2Handler : NativeAudioV2Handler<NativePlayAudioV2Method, NativePlayAudioV2Response>
{
    protected override string Name => "NativePlayAudioV2";

    /// <summary>
    /// Runs before the URL check, so the URL may still be null or empty here; it is redacted before
    /// it is logged.
    /// </summary>
    protected override string Describe(NativePlayAudioV2Method request) =>
        NativeAudioV2.Format("NativePlayAudioV2 url:{0} loop:{1} volume:{2}", NativeAudioV2.Logged(request.url), request.loop, request.volume);

    protected override bool IsMissing(NativePlayAudioV2Method request) => string.IsNullOrEmpty(request.url);

    protected override void Call(INativeAudio player, NativePlayAudioV2Method request, WebViewObject @object)
    {
        // Returns without an answer; the page hears only when the completion runs.
        player.PlayAudio(request.url!, request.loop, Completion(@object, request, "NativePlayAudioV2 收到Native层播放完毕回调 success:{0}"), request.volume);
    }
}

public class NativePlayAudioV2Method : BaseMethod
{
    public string? url;
    public bool loop;
    public float volume = 1;
}

public class NativePlayAudioV2Response : NativeAudioV2Response
{
}
