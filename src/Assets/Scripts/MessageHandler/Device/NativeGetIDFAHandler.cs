/*
 * Waits for OAIDUtils to look up the identifier, then answers the page with it as text, or with
 * the empty text when the lookup reports failure.
 */
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.Device;

/// <summary>The advertising identifier, one second after the request; the empty text when there is none.</summary>
[Handler("NativeGetIDFA")]
public sealed class NativeGetIDFAHandler : BaseHandler
{
    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeGetIDFAMethod>(msg);
        var (success, value) = await OAIDUtils.GetDeviceIdentifier();
        if (success)
        {
            EngineLog.Log("android DeviceIdentifier success:" + value);
            ResponseText(@object, request, value);
        }
        else
        {
            // On failure the value goes only to the log; the page can't see a reason.
            EngineLog.Log("android DeviceIdentifier failed:" + value);
            ResponseEmptyText(@object, request);
        }
    }
}

public class NativeGetIDFAMethod : BaseMethod
{
}
