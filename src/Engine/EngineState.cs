using Engine.Audio;
using Engine.Device;
using Engine.Dialogs;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Input;
using Engine.Java;
using Engine.Logging;
using Engine.Permissions;
using Engine.Scene;
using Engine.Storage;
using Engine.Threading;
using Engine.Time;
using Engine.Web;

namespace Engine;

/// <summary>
/// Everything the engine keeps for one run, in one object: clocks, scene, app and device facts,
/// screen, folders and resources, preferences, Java classes, permissions, dialogs, back key,
/// dropped files, the pointer, crash-report tags, the address opener, the clipboard, settings pages opened,
/// vibrations, the web pages on screen, the active render target, the log level,
/// the audio and the main thread. The static façades the app calls
/// (<see cref="EngineTime"/>, <see cref="SceneGraph"/>, <see cref="AppInfo"/>...) read and write
/// <see cref="Current"/>; a frame host makes a new state from its settings and installs it with one
/// assignment, so a new host (each test has one) starts from nothing an earlier one left behind.
/// <para>
/// Adding engine state (web view options, say): give the façade a nested
/// <c>internal sealed class State</c> holding its fields, set up from the settings in its
/// constructor; add a property of it here and make it in both constructors; have the façade read it
/// through <c>EngineState.Current</c>. Never keep per-run data in a static field of a façade:
/// nothing would start it afresh for the next host. What belongs to the process rather than to
/// a run (the log's listeners, caches of fixed data) stays static. The app's own statics are not
/// here: they register a reset with <see cref="ResetHooks"/>.
/// </para>
/// </summary>
internal sealed class EngineState
{
    // Defaults for the facts read before any host exists (a tool, a test without an engine).
    private static readonly EngineSettings NoHost = new()
    {
        PersistentDataPath = string.Empty,
        TemporaryCachePath = string.Empty,
        AssetsPath = string.Empty,
        PreferencesFile = string.Empty,
    };

    private static EngineState _current = new();

    /// <summary>The state before any host: defaults, no folders, no preferences file, no main thread.</summary>
    private EngineState()
    {
        Time = new EngineTime.State(new StopwatchClock());
        App = NewApp(NoHost);
        Screen = NewScreen(NoHost);
        Device = new DeviceInfo.State();
        Folders = new AppFolders.State();
        ResourcesRoot = AppResources.DefaultRoot;
        Preferences = new Preferences.State();
        Java = new JavaRuntime.State();
        Permissions = new RuntimePermissions.State(NoHost.PermissionAnswers);
    }

    /// <summary>A host's state: everything from its settings, its clock, its main thread and its audio.</summary>
    public EngineState(EngineSettings settings, IRealClock clock, MainThreadContext mainThread, AudioSystem audio)
    {
        Time = new EngineTime.State(clock);
        App = NewApp(settings);
        Screen = NewScreen(settings);
        Device = new DeviceInfo.State(settings.DeviceModel, settings.DeviceName, settings.PreferencesFile);
        Folders = new AppFolders.State(settings.PersistentDataPath, settings.TemporaryCachePath, settings.AssetsPath);
        ResourcesRoot = Path.GetFullPath(settings.ResourcesPath);
        Preferences = new Preferences.State(settings.PreferencesFile);
        Java = new JavaRuntime.State(settings.PackageId, settings.ChannelId);
        Permissions = new RuntimePermissions.State(settings.PermissionAnswers);
        MainThread = mainThread;
        Audio = audio;
    }

    /// <summary>The state the façades serve. Safe to read on any thread.</summary>
    public static EngineState Current => Volatile.Read(ref _current);

    public EngineTime.State Time { get; }

    public SceneGraph.State Scene { get; } = new();

    public AppInfo.State App { get; }

    public ScreenInfo.State Screen { get; }

    public DeviceInfo.State Device { get; }

    public AppFolders.State Folders { get; }

    /// <summary>The root of the app's read-only resources.</summary>
    public string ResourcesRoot { get; }

    public Preferences.State Preferences { get; }

    public JavaRuntime.State Java { get; }

    public RuntimePermissions.State Permissions { get; }

    public DialogBoard.State Dialogs { get; } = new();

    public BackKey.State BackKey { get; } = new();

    public DroppedFiles.State DroppedFiles { get; } = new();

    public PointerInput.State Pointer { get; } = new();

    /// <summary>The crash-report scope tags (lock the dictionary to use it).</summary>
    public Dictionary<string, string> CrashTags { get; } = new(StringComparer.Ordinal);

    public UrlOpener.State UrlOpener { get; } = new();

    public SystemClipboard.State Clipboard { get; } = new();

    public SettingsPages.State SettingsPages { get; } = new();

    public Vibrator.State Vibrator { get; } = new();

    public WebSurfaces.State WebSurfaces { get; } = new();

    public RenderTarget.State Rendering { get; } = new();

    public LogLevel LogLevel { get; set; } = LogLevel.Log;

    /// <summary>The host's audio; null before a host and after it ended.</summary>
    public AudioSystem? Audio { get; set; }

    /// <summary>The main thread's context while the host runs; null before a host and after it ended.</summary>
    public MainThreadContext? MainThread { get; set; }

    private static AppInfo.State NewApp(EngineSettings settings) =>
        new(settings.Platform, settings.Version, settings.PackageId, settings.InternetReachability);

    private static ScreenInfo.State NewScreen(EngineSettings settings) =>
        new(settings.ScreenWidth, settings.ScreenHeight, settings.ScreenDpi, settings.ScreenRotationLocked);

    /// <summary>Makes <paramref name="state"/> the one the façades serve.</summary>
    public static void Install(EngineState state) => Volatile.Write(ref _current, state ?? throw new ArgumentNullException(nameof(state)));
}
