using WebView;

namespace Assets.Scripts.MessageHandler.ASR;

/// <summary>Cancels the running record-and-recognise request, which stops at once and answers 204. No answer.</summary>
[Handler("NativeRecordAsrCancel")]
public sealed class NativeRecordAsrCancelHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        BridgeJson.Read<NativeRecordAsrCancelMethod>(msg);
        NativeRecordAsrCreateHandler.TokenSourceCancel();
        return Task.CompletedTask;
    }
}

public class NativeRecordAsrCancelMethod : BaseMethod
{
}
