using Engine.Logging;
using Engine.Scene;

namespace Push;

/// <summary>
/// Reads the payload of the notification that opened or resumed the app: once when push
/// registers, and each time the app regains focus.
/// </summary>
public sealed class PushOnAppFocus : Component
{
    public IPush? pushImpl;

    public static void Attach(IPush push)
    {
        var host = PlatformUtils.hostObject;
        if (host.GetComponent<PushOnAppFocus>() == null)
        {
            host.AddComponent<PushOnAppFocus>().pushImpl = push;
        }

        var data = push.GetData();
        EngineLog.Error("push 内容" + data);
        Deliver(push, data);
    }

    protected override void OnFocus(bool focused)
    {
        if (!focused || pushImpl == null)
        {
            return;
        }

        var data = pushImpl.GetData();
        EngineLog.Error("Push message is " + data);
        Deliver(pushImpl, data);
    }

    // A payload that arrives before the app listens is dropped rather than failing the caller.
    private static void Deliver(IPush push, string? data)
    {
        if (!string.IsNullOrEmpty(data))
        {
            push.OnReceived?.Invoke(push, data);
        }
    }
}
