using Engine.Audio;
using WebView;

namespace Assets.Scripts.MessageHandler.Record;

/// <summary>Resets the engine's audio output with its current configuration before a face-to-face talk. No answer.</summary>
[Handler("NativeFaceTalkStart")]
public sealed class NativeFaceTalkStartHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        BridgeJson.Read<NativeFaceTalkStartMethod>(msg);
        AudioSystem.Current.ResetOutput();
        return Task.CompletedTask;
    }
}

public class NativeFaceTalkStartMethod : BaseMethod
{
}
