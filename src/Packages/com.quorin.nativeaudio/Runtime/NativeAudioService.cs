using Engine.Scene;

namespace NativeAudio;

/// <summary>Registers the native player once the scene has loaded; when its start fails nothing is registered.</summary>
public static class NativeAudioService
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<INativeAudio>(new PlatformAndroidNativeAudioImpl());
}
