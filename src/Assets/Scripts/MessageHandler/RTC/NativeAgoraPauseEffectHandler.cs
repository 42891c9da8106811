/*
 * Passes the page's effectId to the engine's PauseEffect through EffectControl.Run; the play
 * request waiting on that effect is not completed here.
 */
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>Pauses a playing effect.</summary>
[Handler("NativeAgoraPauseEffect")]
public sealed class NativeAgoraPauseEffectHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeAgoraPauseEffectMethod>(msg);
        // A negative result, say -2, fills {0} and answers 202; zero or more leaves code at 0.
        Response(@object, request, EffectControl.Run<NativeAgoraPauseEffectResponse>(engine => engine.PauseEffect(request.effectId), "Agora暂停音效失败{0}."));
        return Task.CompletedTask;
    }
}

public class NativeAgoraPauseEffectMethod : NativeAgoraEffectMethod
{
}

public class NativeAgoraPauseEffectResponse : NativeAgoraEffectResponse
{
}
