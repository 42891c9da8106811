using WebView;

namespace Assets.Scripts.MessageHandler.TTS;

/// <summary>Cancels the running text-to-speech request, which then stops speaking and answers 204. No answer.</summary>
[Handler("NativeTalkTtsCancel")]
public sealed class NativeTalkTtsCancelHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        BridgeJson.Read<NativeTalkTtsCancelMethod>(msg);
        if (NativeTalkTtsHandler.source is { } running)
        {
            NativeTalkTtsHandler.source = null;
            running.Cancel();
        }

        return Task.CompletedTask;
    }
}

public class NativeTalkTtsCancelMethod : BaseMethod
{
}
