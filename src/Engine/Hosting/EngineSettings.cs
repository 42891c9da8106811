using Engine.Audio;
using Engine.Device;
using Engine.Permissions;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// Everything the engine takes from the outside: folder roots, what the app believes about its
/// platform and device, and the screen. The program fills it from its settings file and command line.
/// </summary>
public sealed record EngineSettings
{
    private static readonly IReadOnlyDictionary<string, PermissionAnswer> NoPermissionAnswers = new Dictionary<string, PermissionAnswer>();

    /// <summary>Root of the persistent data folder.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>Root of the temporary cache folder.</summary>
    public required string TemporaryCachePath { get; init; }

    /// <summary>Root of the read-only assets shipped with the app.</summary>
    public required string AssetsPath { get; init; }

    /// <summary>Root of the app's own resources (profiles, images).</summary>
    public string ResourcesPath { get; init; } = AppResources.DefaultRoot;

    /// <summary>The one JSON file that keeps the stored preferences.</summary>
    public required string PreferencesFile { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public string Version { get; init; } = "1.0.0";

    public string PackageId { get; init; } = "com.vorn.app";

    public NetworkReachability InternetReachability { get; init; } = NetworkReachability.ViaLocalAreaNetwork;

    public int ScreenWidth { get; init; } = 720;

    public int ScreenHeight { get; init; } = 1280;

    public float ScreenDpi { get; init; } = 320f;

    /// <summary>Whether the screen refuses to turn when the app asks for another orientation.</summary>
    public bool ScreenRotationLocked { get; init; }

    /// <summary>The device model the app reports.</summary>
    public string DeviceModel { get; init; } = "Desktop";

    /// <summary>The device name the app reports: a neutral name, never the machine's host name.</summary>
    public string DeviceName { get; init; } = "Desktop device";

    /// <summary>The distribution channel the build reports (its build configuration's <c>CHANNEL_ID</c>).</summary>
    public string ChannelId { get; init; } = "desktop";

    /// <summary>
    /// Runtime permissions that the desktop does not grant from the start, each with the answer its
    /// request gets. Every permission not listed is granted.
    /// </summary>
    public IReadOnlyDictionary<string, PermissionAnswer> PermissionAnswers { get; init; } = NoPermissionAnswers;

    /// <summary>The audio output and the microphone of this machine.</summary>
    public AudioSettings Audio { get; init; } = new();

    /// <summary>Settings rooted in one folder, the usual layout for a desktop run or a test.</summary>
    public static EngineSettings UnderRoot(string root, string? assetsPath = null) => new()
    {
        PersistentDataPath = Path.Combine(root, "persistent"),
        TemporaryCachePath = Path.Combine(root, "cache"),
        AssetsPath = assetsPath ?? Path.Combine(root, "assets"),
        PreferencesFile = Path.Combine(root, "preferences.json"),
    };
}
