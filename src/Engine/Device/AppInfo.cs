using Engine.Logging;

namespace Engine.Device;

/// <summary>
/// What the app knows about itself and its platform, and the few switches it has over the host.
/// The facts (platform, version, package id, reachability) come from the host's settings: the app
/// reads them and never sets them, as on a phone; the host changes them through <c>DeviceFacts</c>.
/// </summary>
public static class AppInfo
{
    /// <summary>Screen sleep value meaning "never dim the screen".</summary>
    public const int NeverSleep = -1;

    /// <summary>Screen sleep value meaning "as the system settings say".</summary>
    public const int SystemSleep = -2;

    private static State Current => EngineState.Current.App;

    /// <summary>Raised on the calling thread when the app asks to quit.</summary>
    public static event Action? QuitRequested
    {
        add => Current.QuitRequested += value;
        remove => Current.QuitRequested -= value;
    }

    /// <summary>Raised on the main thread when the app is opened through a link, with its address.</summary>
    public static event Action<string>? DeepLinkActivated
    {
        add => Current.DeepLinkActivated += value;
        remove => Current.DeepLinkActivated -= value;
    }

    /// <summary>The link that opened the app last, or empty.</summary>
    public static string AbsoluteUrl => Current.AbsoluteUrl;

    public static RuntimePlatform Platform => Current.Platform;

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static string Version => Current.Version;

    public static string PackageId => Current.PackageId;

    /// <summary>Frames per second the host aims at; -1 leaves it to the host (30).</summary>
    public static int TargetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }

    public static int SleepTimeout
    {
        get => Current.SleepTimeout;
        set => Current.SleepTimeout = value;
    }

    public static NetworkReachability InternetReachability => Current.InternetReachability;

    public static bool IsQuitting => Current.IsQuitting;

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public static void Quit() => Current.Quit();

    /// <summary>Delivers a link that opened the app (the host calls it on the main thread).</summary>
    public static void OpenDeepLink(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var state = Current;
        state.AbsoluteUrl = url;
        state.DeepLinkActivated?.Invoke(url);
    }

    /// <summary>Gives back memory the app no longer uses.</summary>
    public static void ReleaseUnusedMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>The app's facts and switches for one engine run, from its settings.</summary>
    internal sealed class State(RuntimePlatform platform, string version, string packageId, NetworkReachability internetReachability)
    {
        private int _quitRequested;

        public Action? QuitRequested { get; set; }

        public Action<string>? DeepLinkActivated { get; set; }

        public string AbsoluteUrl { get; set; } = string.Empty;

        public RuntimePlatform Platform { get; set; } = platform;

        public string Version { get; } = version;

        public string PackageId { get; } = packageId;

        public int TargetFrameRate { get; set; } = -1;

        public int SleepTimeout { get; set; } = SystemSleep;

        public NetworkReachability InternetReachability { get; set; } = internetReachability;

        public bool IsQuitting => Volatile.Read(ref _quitRequested) != 0;

        public void Quit()
        {
            if (Interlocked.Exchange(ref _quitRequested, 1) == 0)
            {
                // Said, so that a run that ends after the app's own request is not taken for a crash.
                EngineLog.Log("The app asked to quit: the run ends after this frame.");
                QuitRequested?.Invoke();
            }
        }
    }
}
