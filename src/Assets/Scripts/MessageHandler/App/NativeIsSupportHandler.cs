using WebView;

namespace Assets.Scripts.MessageHandler.App;

/// <summary>Whether the page may call a bridge method: true when its handler is registered.</summary>
[Handler("NativeIsSupport")]
public sealed class NativeIsSupportHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeIsSupportMethod>(msg);
        bool found;
        try
        {
            Handler.Query(request.methodName);
            found = true;
        }
        catch (Exception)
        {
            // Whatever keeps the lookup from finding a handler (an unknown or absent name, a
            // registry that cannot be built) means the page must not call the method.
            found = false;
        }

        ResponseUnguarded(@object, request, new NativeIsSupportResponse { isSupport = found });
        return Task.CompletedTask;
    }
}

public class NativeIsSupportMethod : BaseMethod
{
    public string? methodName;
}

public class NativeIsSupportResponse
{
    public bool isSupport;
}
