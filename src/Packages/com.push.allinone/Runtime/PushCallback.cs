using Engine.Java;

namespace Push;

/// <summary>
/// Receives the push library's callbacks, on the library's threads, and hands each to the main
/// thread as a call of the service's matching callback.
/// </summary>
public sealed class PushCallback(IPush ipush) : JavaProxy(JavaInterface)
{
    public const string JavaInterface = "com.quorin.pushlib.enginesignal.PushCallback";

    public void OnTokenComplete(string token) => Loom.Post(() => ipush.OnTokenComplete?.Invoke(ipush, token));

    public void OnTokenError(string error) => Loom.Post(() => ipush.OnTokenError?.Invoke(ipush, error));

    public void OnReceive(string message) => Loom.Post(() => ipush.OnReceived?.Invoke(ipush, message));
}
