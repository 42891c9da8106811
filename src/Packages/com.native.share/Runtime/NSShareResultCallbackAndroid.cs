using Engine.Java;
using Engine.Logging;
using Engine.Scene;

namespace NativeShare;

/// <summary>
/// The Java side's report of one share. It may arrive on any thread; the helper object it makes
/// at once delivers the result on the main thread.
/// </summary>
public sealed class NSShareResultCallbackAndroid : JavaProxy
{
    private readonly NSCallbackHelper callbackHelper;

    public NSShareResultCallbackAndroid(INativeShare.ShareResultCallback? callback)
        : base("com.quorin.nativeshare.NativeShareResultReceiver")
    {
        callbackHelper = new SceneObject("NSCallbackHelper").AddComponent<NSCallbackHelper>();
        callbackHelper.callback = callback;
    }

    public void OnShareCompleted(int result, string? shareTarget)
    {
        if (!callbackHelper.IsDestroyed)
        {
            callbackHelper.OnShareCompleted(result, shareTarget);
        }
        else
        {
            EngineLog.Warning("NSCallbackHelper is destroyed!");
        }
    }

    public bool HasManagedCallback() => !callbackHelper.IsDestroyed && callbackHelper.callback != null;
}
