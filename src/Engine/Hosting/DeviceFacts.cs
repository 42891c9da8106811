using Engine.Device;

namespace Engine.Hosting;

/// <summary>
/// The device's facts as the host changes them while the engine runs (the network comes and goes,
/// the screen turns), and as tests play such a device. They start from the <see cref="EngineSettings"/>
/// of the run. The app only reads them, through <see cref="AppInfo"/>, <see cref="ScreenInfo"/> and
/// <see cref="DeviceInfo"/>, as it would on a phone.
/// </summary>
public static class DeviceFacts
{
    public static RuntimePlatform Platform
    {
        get => AppInfo.Platform;
        set => EngineState.Current.App.Platform = value;
    }

    public static NetworkReachability InternetReachability
    {
        get => AppInfo.InternetReachability;
        set => EngineState.Current.App.InternetReachability = value;
    }

    public static int ScreenWidth
    {
        get => ScreenInfo.Width;
        set => EngineState.Current.Screen.Width = value;
    }

    public static int ScreenHeight
    {
        get => ScreenInfo.Height;
        set => EngineState.Current.Screen.Height = value;
    }

    public static string DeviceModel
    {
        get => DeviceInfo.Model;
        set => EngineState.Current.Device.Model = value;
    }

    /// <summary>The largest texture side the host can draw.</summary>
    public static int MaxTextureSize
    {
        get => DeviceInfo.MaxTextureSize;
        set => EngineState.Current.Device.MaxTextureSize = value;
    }
}
