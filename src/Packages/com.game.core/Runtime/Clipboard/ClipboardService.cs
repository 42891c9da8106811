using Engine.Scene;

/// <summary>Registers the clipboard; the service is built at its first use.</summary>
public static class ClipboardService
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<IClipboard, PlatformAndroidClipboardImpl>();
}
