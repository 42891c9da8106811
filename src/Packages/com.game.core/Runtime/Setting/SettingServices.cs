using Engine.Scene;

/// <summary>Registers the settings pages; the service is built at its first use.</summary>
public static class SettingServices
{
    [AfterSceneLoad]
    public static void Init() => DependencyResolver.Register<IOpenSetting, PlatformAndroidOpenSettingImpl>();
}
