using WebView;

namespace Assets.Scripts.MessageHandler.Agent;

/// <summary>
/// Ends the agent conversation: "cozeHandler" is destroyed at once, so its room and engine are
/// released before this returns and a start in the same frame begins anew. Never answered.
/// </summary>
[Handler("NativeStopCozeAgent")]
public sealed class NativeStopCozeAgentHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        BridgeJson.Read<NativeStopCozeAgentMethod>(msg);
        var go = NativeStartCozeAgentHandler.cozeGo;
        NativeStartCozeAgentHandler.cozeGo = null;
        go?.Destroy();
        return Task.CompletedTask;
    }
}

public class NativeStopCozeAgentMethod : BaseMethod
{
}
