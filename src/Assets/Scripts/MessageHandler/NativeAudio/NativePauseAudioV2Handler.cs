/*
 * Passes a pause request for one URL to the native player. The base class logs it, answers 203 for
 * an empty URL and 201 without a player, and only then runs the call here.
 */
using NativeAudio;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>Holds every native play of the URL where it is; answered 200 at once.</summary>
[Handler("NativePauseAudioV2")]
public sealed class NativePauseAudioV2Handler : NativeAudioV2Handler<NativePauseAudioV2Method, NativePauseAudioV2Response>
{
    protected override string Name => "NativePauseAudioV2";

    protected override string Describe(NativePauseAudioV2Method request) =>
        "NativePauseAudioV2 url:" + NativeAudioV2.Logged(request.url);

    protected override bool IsMissing(NativePauseAudioV2Method request) => string.IsNullOrEmpty(request.url);

    protected override void Call(INativeAudio player, NativePauseAudioV2Method request, WebViewObject @object)
    {
        // Must come before the answer: if it throws, no 200 is sent.
        player.PauseAudio(request.url!);
        Done(@object, request);
    }
}

public class NativePauseAudioV2Method : BaseMethod
{
    public string? url;
}

public class NativePauseAudioV2Response : NativeAudioV2Response
{
}
