using Engine.Device;
using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>The app's version name, as a quoted text.</summary>
[Handler("NativeGetVersion")]
public sealed class NativeGetVersionHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeGetVersionMethod>(msg);
        ResponseText(@object, request, AppInfo.Version);
        return Task.CompletedTask;
    }
}

public class NativeGetVersionMethod : BaseMethod
{
}
