/*
 * Ends one effect in two steps inside EffectControl.Run: the waiting play request is completed
 * through the shared effects table, then the engine is told to stop.
 */
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>Stops an effect: the play request waiting for it answers 203 (only the latest one of that id).</summary>
[Handler("NativeAgoraStopEffect")]
public sealed class NativeAgoraStopEffectHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeAgoraStopEffectMethod>(msg);
        Response(@object, request, EffectControl.Run<NativeAgoraStopEffectResponse>(
            engine =>
            {
                if (NativeAgoraPlayEffectHandler.effects.TryGetValue(request.effectId, out var waiting))
                {
                    // Set before StopEffect so that 1 wins over a later completion event, whose
                    // TrySetResult(0) then does nothing; the play request gets 203 even if
                    // StopEffect fails.
                    waiting.TrySetResult(1);
                }

                return engine.StopEffect(request.effectId);
            },
            "Agora停止音效失败{0}."));
        return Task.CompletedTask;
    }
}

public class NativeAgoraStopEffectMethod : NativeAgoraEffectMethod
{
}

public class NativeAgoraStopEffectResponse : NativeAgoraEffectResponse
{
}
