/*
 * Passes a resume request for one URL to the native player, the counterpart of the pause handler.
 * The base class has already answered 203 for an empty URL or 201 without a player.
 */
using NativeAudio;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>Goes on with every held native play of the URL; answered 200 at once.</summary>
[Handler("NativeResumeAudioV2")]
public sealed class NativeResumeAudioV2Handler : NativeAudioV2Handler<NativeResumeAudioV2Method, NativeResumeAudioV2Response>
{
    protected override string Name => "NativeResumeAudioV2";

    protected override string Describe(NativeResumeAudioV2Method request) =>
        "NativeResumeAudioV2 url:" + NativeAudioV2.Logged(request.url);

    protected override bool IsMissing(NativeResumeAudioV2Method request) => string.IsNullOrEmpty(request.url);

    protected override void Call(INativeAudio player, NativeResumeAudioV2Method request, WebViewObject @object)
    {
        player.ResumeAudio(request.url!);
        // Confirms only that the call returned; whether a held play matched the URL is not
        // reported.
        Done(@object, request);
    }
}

public class NativeResumeAudioV2Method : BaseMethod
{
    public string? url;
}

public class NativeResumeAudioV2Response : NativeAudioV2Response
{
}
