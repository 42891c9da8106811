/*
 * Passes the page's effectId to the engine's ResumeEffect and answers at once, without waiting for
 * the effect to finish playing.
 */
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>Resumes a paused effect.</summary>
[Handler("NativeAgoraResumeEffect")]
public sealed class NativeAgoraResumeEffectHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeAgoraResumeEffectMethod>(msg);
        // The lambda runs only when a ready client exists; otherwise Run answers 201 and the
        // engine is not called.
        Response(@object, request, EffectControl.Run<NativeAgoraResumeEffectResponse>(engine => engine.ResumeEffect(request.effectId), "Agora恢复音效失败{0}."));
        return Task.CompletedTask;
    }
}

public class NativeAgoraResumeEffectMethod : NativeAgoraEffectMethod
{
}

public class NativeAgoraResumeEffectResponse : NativeAgoraEffectResponse
{
}
