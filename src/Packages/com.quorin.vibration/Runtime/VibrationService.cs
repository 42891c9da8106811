using Engine.Scene;

namespace NativeVibration;

/// <summary>Registers a ready vibrator once the scene has loaded.</summary>
public static class VibrationService
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<IVibration>(new PlatformAndroidVibrationImpl());
}
