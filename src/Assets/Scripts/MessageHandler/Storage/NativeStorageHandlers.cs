using Engine.Logging;
using Engine.Storage;
using WebView;

namespace Assets.Scripts.MessageHandler.Storage;

/// <summary>The stored text under a key, quoted; a missing key reads as the empty text.</summary>
[Handler("NativeStorageGet")]
public sealed class NativeStorageGetHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeStorageGetMethod>(msg);
        ResponseText(@object, request, Preferences.GetString(request.key!, string.Empty));
        return Task.CompletedTask;
    }
}

/// <summary>Stores a text under a key (an absent value as the empty text; the value never reaches the log), then calls the page back.</summary>
[Handler("NativeStorageSet")]
public sealed class NativeStorageSetHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeStorageSetMethod>(msg);
        EngineLog.Log("key:" + request.key);
        Preferences.SetString(request.key!, request.value ?? string.Empty);
        ResponseEmpty(@object, request);
        return Task.CompletedTask;
    }
}

/// <summary>Deletes a key; never answers.</summary>
[Handler("NativeStorageRemove")]
public sealed class NativeStorageRemoveHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        Preferences.DeleteKey(BridgeJson.Read<NativeStorageRemoveMethod>(msg).key!);
        return Task.CompletedTask;
    }
}

/// <summary>Deletes every stored preference of the app, the native side's own keys included; never answers.</summary>
[Handler("NativeStorageClear")]
public sealed class NativeStorageClearHandler : BaseHandler
{
    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        BridgeJson.Read<NativeStorageClearMethod>(msg);
        Preferences.DeleteAll();
        return Task.CompletedTask;
    }
}

public class NativeStorageGetMethod : BaseMethod
{
    public string? key;
}

public class NativeStorageSetMethod : BaseMethod
{
    public string? key;
    public string? value;
}

public class NativeStorageRemoveMethod : BaseMethod
{
    public string? key;
}

public class NativeStorageClearMethod : BaseMethod
{
}
