/*
 * Cancels the shared cancellation source of the mix handler, whose registered callback does the
 * actual stopping and clean-up.
 */
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>Interrupts the running mix (its request answers 208); always answers 0.</summary>
[Handler("NativeAgoraStopMixAudio")]
public sealed class NativeAgoraStopMixAudioHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeAgoraStopMixAudioMethod>(msg);
        // Cancel runs that callback synchronously, so the field is already null again when the
        // answer below goes out; with no mix running nothing happens.
        NativeAgoraMixAudioHandler.cancellation?.Cancel();
        Response(@object, request, new NativeAgoraStopResponse { code = 0 });
        return Task.CompletedTask;
    }
}

public class NativeAgoraStopMixAudioMethod : BaseMethod
{
}

public class NativeAgoraStopResponse
{
    public int code;
}
