using Engine.Scene;

namespace NativeShare;

/// <summary>Registers the one share sheet once the scene has loaded.</summary>
public static class ShareService
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<INativeShare>(new PlatformAndroidShareImpl());
}
