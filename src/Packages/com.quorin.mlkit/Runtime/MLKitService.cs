using Engine.Scene;

namespace MLKit;

/// <summary>Registers handwriting recognition once the scene has loaded.</summary>
public static class MLKitService
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<IMLKit>(new PlatformAndroidMLKitImpl());
}
