using Engine.Device;
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.Device;

/// <summary>The installation's device identifier, at once.</summary>
[Handler("NativeGetDeviceId")]
public sealed class NativeGetDeviceIdHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeGetDeviceIdMethod>(msg);
        var id = DeviceInfo.UniqueIdentifier;
        EngineLog.Log("DeviceId:" + id);
        ResponseText(@object, request, id);
        return Task.CompletedTask;
    }
}

public class NativeGetDeviceIdMethod : BaseMethod
{
}
