namespace Engine.Platform;

/// <summary>What the app knows about itself and its platform, and the few switches it has over the host.</summary>
public static class AppInfo
{
    /// <summary>Screen sleep value meaning "never dim the screen".</summary>
    public const int NeverSleep = -1;

    /// <summary>Screen sleep value meaning "as the system settings say".</summary>
    public const int SystemSleep = -2;

    private static int _quitRequested;

    /// <summary>Raised on the calling thread when the app asks to quit.</summary>
    public static event Action? QuitRequested;

    /// <summary>Raised on the main thread when the app is opened through a link, with its address.</summary>
    public static event Action<string>? DeepLinkActivated;

    /// <summary>The link that opened the app last, or empty.</summary>
    public static string AbsoluteUrl { get; private set; } = string.Empty;

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static string Version { get; set; } = "1.0.0";

    public static string PackageId { get; set; } = "com.vorn.app";

    /// <summary>Frames per second the host aims at; -1 leaves it to the host (30).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static int SleepTimeout { get; set; } = SystemSleep;

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    public static bool IsQuitting => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public static void Quit()
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) == 0)
        {
            QuitRequested?.Invoke();
        }
    }

    /// <summary>Delivers a link that opened the app (the host calls it on the main thread).</summary>
    public static void OpenDeepLink(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        AbsoluteUrl = url;
        DeepLinkActivated?.Invoke(url);
    }

    /// <summary>Gives back memory the app no longer uses.</summary>
    public static void ReleaseUnusedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    internal static void Apply(EngineSettings settings)
    {
        AbsoluteUrl = string.Empty;
        DeepLinkActivated = null;
        Platform = settings.Platform;
        Version = settings.Version;
        PackageId = settings.PackageId;
        InternetReachability = settings.InternetReachability;
        TargetFrameRate = -1;
        SleepTimeout = SystemSleep;
        Volatile.Write(ref _quitRequested, 0);
        QuitRequested = null;
    }
}
