/*
 * Stops plays of one URL, or all of them, through the native player and answers as soon as the
 * call returns.
 */
using NativeAudio;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>Stops every native play of the URL, or every play with stopAll; the stopped plays answer 202, this request 200 at once.</summary>
[Handler("NativeStopAudioV2")]
public sealed class NativeStopAudioV2Handler : NativeAudioV2Handler<NativeStopAudioV2Method, NativeStopAudioV2Response>
{
    protected override string Name => "NativeStopAudioV2";

    protected override string Describe(NativeStopAudioV2Method request) =>
        NativeAudioV2.Format("NativeStopAudioV2 url:{0} stopAll:{1}", NativeAudioV2.Logged(request.url), request.stopAll);

    /// <summary>
    /// An empty URL is missing only without stopAll: url "" with stopAll true goes on to the
    /// player, with stopAll false it gets 203.
    /// </summary>
    protected override bool IsMissing(NativeStopAudioV2Method request) => string.IsNullOrEmpty(request.url) && !request.stopAll;

    protected override void Call(INativeAudio player, NativeStopAudioV2Method request, WebViewObject @object)
    {
        // With stopAll the URL may be null, so the player is given an empty string instead.
        player.StopAudio(request.url ?? string.Empty, request.stopAll);
        Done(@object, request);
    }
}

public class NativeStopAudioV2Method : BaseMethod
{
    public string? url;
    public bool stopAll;
}

public class NativeStopAudioV2Response : NativeAudioV2Response
{
}
