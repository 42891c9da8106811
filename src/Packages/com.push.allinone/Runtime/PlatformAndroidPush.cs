/*
 * Connects the Java push manager to the IPush callbacks. The constructor installs the callback
 * proxy, Register then starts registration, and results come back through PushCallback or, for a
 * pending payload, PushOnAppFocus.
 */
using Engine.Java;

namespace Push;

/// <summary>The push channel over the Android push library <c>com.quorin.pushlib.PushManager</c>.</summary>
public class PlatformAndroidPush : IPush
{
    public const string PushManagerClass = "com.quorin.pushlib.PushManager";

    private readonly JavaObject pushInstance;

    public PlatformAndroidPush()
    {
        var proxy = new PushCallback(this);
        // Only the class handle is released at the end of the constructor; the instance is kept
        // for later calls.
        using var manager = new JavaClass(PushManagerClass);
        pushInstance = manager.GetStatic<JavaObject>("Instance");
        pushInstance.Call("EngineSetPushCallback", proxy);
    }

    public Action<IPush, string>? OnTokenComplete { get; set; }

    public Action<IPush, string>? OnTokenError { get; set; }

    public Action<IPush, string>? OnReceived { get; set; }

    public void Register()
    {
        pushInstance.Call("Register", AndroidUtils.Context);
        // Attach reads the pending payload at once and calls OnReceived directly, so that handler
        // must be set before Register or the payload is dropped.
        PushOnAppFocus.Attach(this);
    }

    public string? GetData() => pushInstance.Call<string?>("GetData", AndroidUtils.Context);

    public int GetPlatform()
    {
        using var manager = new JavaClass(PushManagerClass);
        return manager.GetStatic<int>("Platform");
    }
}
