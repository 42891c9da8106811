/*
 * Hands a list of URLs to the native player for caching. The base class rejects a missing list and
 * a missing player first; the answer then waits for the player's completion, which posts it to the
 * main thread.
 */
using NativeAudio;
using WebView;

namespace Assets.Scripts.MessageHandler.NativeAudio;

/// <summary>Downloads sounds into the native player's cache; answered 200 once all are there, 202 when any could not be had.</summary>
[Handler("NativePlayAudioCacheV2")]
public sealed class NativePlayAudioCacheV2Handler : NativeAudioV2Handler<NativePlayAudioCacheV2Method, NativePlayAudioCacheV2Response>
{
    protected override string Name => "NativePlayAudioCacheV2";

    /// <summary>
    /// Logged before the list is checked, so a null list must be handled here; it counts as 0.
    /// </summary>
    protected override string Describe(NativePlayAudioCacheV2Method request) =>
        NativeAudioV2.Format("NativePlayAudioCacheV2 urls Length:{0}", request.urls?.Length ?? 0);

    /// <summary>
    /// A null list and an empty one both match, giving 203.
    /// </summary>
    protected override bool IsMissing(NativePlayAudioCacheV2Method request) => request.urls is not { Length: > 0 };

    protected override void Call(INativeAudio player, NativePlayAudioCacheV2Method request, WebViewObject @object)
    {
        player.CacheAudio(request.urls!, Completion(@object, request, "NativePlayAudioCacheV2 收到Native层缓存回调 success:{0}"));
    }
}

public class NativePlayAudioCacheV2Method : BaseMethod
{
    public string[]? urls;
}

public class NativePlayAudioCacheV2Response : NativeAudioV2Response
{
}
