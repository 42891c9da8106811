using Assets.Scripts.RTC;
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>Leaves the voice channel and answers the client's (reason, code); an empty reason and 0 when there is no client.</summary>
[Handler("NativeStopRTC")]
public sealed class NativeStopRTCHandler : BaseHandler
{
    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeStopRTCMethod>(msg);
        var client = NativeStartRTCHandler.rtcObject is { IsDestroyed: false } holder ? holder.GetComponent<AgoraClient>() : null;
        var (reason, code) = client == null ? (string.Empty, 0) : await client.LeaveChannel();
        Response(@object, request, new NativeStopRTCResponse { reason = reason, code = code });
    }
}

public class NativeStopRTCMethod : BaseMethod
{
}

public class NativeStopRTCResponse
{
    public string reason = string.Empty;
    public int code;
}
