using Engine.Device;
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>
/// Opens a web address with the system's browser; never answers. The address comes from the page,
/// so only http and https are opened (other schemes could start local programs or files), in its
/// parsed form, and no more than one a second.
/// </summary>
[Handler("NativeOpenURL")]
public sealed class NativeOpenURLHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeOpenURLMethod>(msg);
        if (!UrlOpener.IsWebAddress(request.url))
        {
            EngineLog.Warning("NativeOpenURL: only http and https addresses are opened; the request was refused");
            return Task.CompletedTask;
        }

        if (!UrlOpener.Open(request.url!))
        {
            EngineLog.Warning("NativeOpenURL: another address was opened less than a second ago; the request was refused");
        }

        return Task.CompletedTask;
    }
}

public class NativeOpenURLMethod : BaseMethod
{
    public string? url;
}
