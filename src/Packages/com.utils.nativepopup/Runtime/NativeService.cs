using Engine.Scene;

namespace NativePopup;

/// <summary>Registers the one popup service.</summary>
public static class NativeService
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<INativePopup>(new PlatformAndroidNativePopupImpl());
}
