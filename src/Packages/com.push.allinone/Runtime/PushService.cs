using Engine.Scene;

namespace Push;

/// <summary>Registers the push channel; the service is built at its first use.</summary>
public static class PushService
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<IPush, PlatformAndroidPush>();
}
