using Engine.Scene;

namespace App.Utils;

/// <summary>Registers the start-up screens' services; the host runs it once the scene has loaded.</summary>
public static class AgreePrivacyService
{
    [AfterSceneLoad]
    public static void Init()
    {
        DependencyResolver.Register<IAgreePrivacy, PlatformAndroidAgreePrivacy>();
        DependencyResolver.Register<INetworkCheck, NetworkCheckImpl>();
        DependencyResolver.Register<ILoading, LoadingImpl>();
    }
}
