using System.Text.Json;
using System.Text.Json.Serialization;
using Assets.Scripts.TTS;
using Engine.Audio;
using Engine.Device;
using Engine.Hosting;
using Engine.Permissions;
using Platform.Android.Media;
using Platform.Android.NativeAudio;
using Platform.Android.Oaid;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using Platform.Android.Share;
using Platform.Android.WeChat;

namespace Shell;

/// <summary>
/// The program's settings file: JSON, every key optional. Folders default to the data folder
/// (<see cref="DefaultDataFolder"/> in the working folder unless the file names another); relative
/// paths in a file are taken from the file's own folder. Unknown keys are errors, so a misspelt key
/// is never silently ignored.
/// </summary>
public sealed class SettingsFile
{
    /// <summary>Where the app keeps its data when nothing says otherwise.</summary>
    public const string DefaultDataFolder = ".run";

    /// <summary>The read-only assets the build puts beside the program (the web package and its configs).</summary>
    public static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    /// <summary>Root of every folder below that is not set: persistent/, cache/, assets/ and preferences.json.</summary>
    public string? DataFolder { get; init; }

    public string? PersistentDataPath { get; init; }

    public string? TemporaryCachePath { get; init; }

    public string? AssetsPath { get; init; }

    public string? PreferencesFile { get; init; }

    public RuntimePlatform? Platform { get; init; }

    public string? Version { get; init; }

    public string? PackageId { get; init; }

    public NetworkReachability? InternetReachability { get; init; }

    public int? ScreenWidth { get; init; }

    public int? ScreenHeight { get; init; }

    public float? ScreenDpi { get; init; }

    /// <summary>Whether the screen refuses to turn when the page asks for another orientation.</summary>
    public bool? ScreenRotationLocked { get; init; }

    public string? DeviceModel { get; init; }

    public string? DeviceName { get; init; }

    public string? ChannelId { get; init; }

    /// <summary>Runtime permissions refused at start, each with the answer its request gets.</summary>
    public Dictionary<string, PermissionAnswer>? PermissionAnswers { get; init; }

    /// <summary>The made-up host of the page origin on the phones (never resolved on the network).</summary>
    public string? VirtualHost { get; init; }

    /// <summary>The address the network check probes (the product's home page; the local services by default).</summary>
    public string? NetworkProbeUrl { get; init; }

    /// <summary>The text-to-speech service's address: wss://host[:port], or ws:// for a service on this machine.</summary>
    public string? TtsServiceUrl { get; init; }

    /// <summary>The speech-recognition service's address: wss://host[:port], or ws:// for a service on this machine.</summary>
    public string? AsrServiceUrl { get; init; }

    /// <summary>The agent room service's address: wss://host[:port], or ws:// for a service on this machine.</summary>
    public string? AgentRoomServiceUrl { get; init; }
    /// <summary>The voice channel's room server: wss://host[:port], or ws:// for a server on this machine.</summary>
    public string? VoiceRoomUrl { get; init; }

    /// <summary>The port the local web server of the other platforms takes when it is free.</summary>
    public int? LocalServerPort { get; init; }

    /// <summary>The browser behind the web view; default: chromium on PATH.</summary>
    public string? BrowserPath { get; init; }

    /// <summary>Files a page's file chooser is answered with once allowed; without them it waits for files dropped onto the window.</summary>
    public string[]? FileChooserFiles { get; init; }

    /// <summary>How the desktop push channel behaves (token, channel, a pending payload, a token error, the push service).</summary>
    public PushSettings? Push { get; init; }

    /// <summary>The audio output and what feeds the microphone.</summary>
    public AudioSettings? Audio { get; init; }

    /// <summary>How one-click login answers (available, outcome, the number, the token service, failure).</summary>
    public OneClickLoginSettings? OneClickLogin { get; init; }

    /// <summary>The native sound player's cache folder, and whether its start fails.</summary>
    public NativeAudioSettings? NativeAudio { get; init; }

    /// <summary>How the advertising-id mediator answers (identifier, error or silence, after a delay).</summary>
    public OaidSettings? Oaid { get; init; }

    /// <summary>What a share does (the panel or a scripted outcome) and where the panel saves.</summary>
    public ShareSettings? Share { get; init; }
    /// <summary>The app's registration with the messaging platform, and what its stand-in does (installed, login, share).</summary>
    public WeChatSettings? WeChat { get; init; }

    /// <summary>Where uploads go; each key left out points at the local services.</summary>
    public UploadSettings? Upload { get; init; }

    /// <summary>What the camera sees (test card, file, folder) and what its screen does (panel, or a scripted photo, cancel or error).</summary>
    public CameraSettings? Camera { get; init; }

    /// <summary>The gallery's folder, whether it can pick several files at once, and scripted picks.</summary>
    public GallerySettings? Gallery { get; init; }
    /// <summary>The canned input of the developer test screens.</summary>
    public TestScreenFile? TestScreens { get; init; }

    /// <summary>The engine's settings from the file at <paramref name="path"/>, or the defaults when it is null.</summary>
    public static EngineSettings Load(string? path) => Open(path).ToEngineSettings(BaseFolderOf(path));

    /// <summary>The file at <paramref name="path"/>, or an empty one when it is null.</summary>
    public static SettingsFile Open(string? path)
    {
        if (path == null)
        {
            return new SettingsFile();
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"Cannot read the settings file {path}: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>The folder relative paths of the file at <paramref name="path"/> start from.</summary>
    public static string BaseFolderOf(string? path) =>
        path == null ? Directory.GetCurrentDirectory() : Path.GetDirectoryName(Path.GetFullPath(path))!;

    /// <summary>
    /// The app's own options, with relative paths taken from <paramref name="baseFolder"/>; the
    /// command line may add a push payload and name the local services that unset hosts point at.
    /// </summary>
    public AppOptions ToAppOptions(string? pushPayload, LocalServices localServices, string baseFolder)
    {
        ArgumentNullException.ThrowIfNull(localServices);
        var push = (Push ?? new PushSettings()) with { Service = Push?.Service ?? localServices.PushService };
        var options = new AppOptions
        {
            VirtualHost = VirtualHost ?? AppOptions.DefaultVirtualHost,
            NetworkProbeUrl = NetworkProbeUrl ?? localServices.ProbeUrl,
            LocalServicesAddress = localServices.Address.ToString(),
            LocalServerPort = LocalServerPort ?? AppOptions.DefaultLocalServerPort,
            TtsServiceUrl = TtsServiceUrl ?? localServices.TtsServiceUrl,
            AsrServiceUrl = AsrServiceUrl ?? localServices.AsrServiceUrl,
            AgentRoomServiceUrl = AgentRoomServiceUrl ?? localServices.AgentRoomServiceUrl,
            VoiceRoomUrl = VoiceRoomUrl ?? localServices.VoiceRoomUrl,
            BrowserPath = BrowserPath,
            FileChooserFiles = FileChooserFiles?.Select(f => Path.GetFullPath(f, baseFolder)).ToArray() ?? [],
            Push = pushPayload == null ? push : push with { Payload = pushPayload },
            OneClickLogin = (OneClickLogin ?? new OneClickLoginSettings()) with { TokenService = OneClickLogin?.TokenService ?? localServices.OneClickTokenService },
            NativeAudio = NativeAudio is { CacheFolder: { Length: > 0 } folder } ? NativeAudio with { CacheFolder = Path.GetFullPath(folder, baseFolder) } : NativeAudio ?? new NativeAudioSettings(),
            Oaid = Oaid ?? new OaidSettings(),
            Share = Share is { Outbox: { Length: > 0 } outbox } ? Share with { Outbox = Path.GetFullPath(outbox, baseFolder) } : Share ?? new ShareSettings(),
            WeChat = (WeChat ?? new WeChatSettings()) with { LoginService = WeChat?.LoginService ?? localServices.WeChatLoginService },
            Upload = UploadOver(localServices.Upload, baseFolder),
            Camera = CameraOver(baseFolder),
            Gallery = GalleryOver(baseFolder),
            TestScreens = (TestScreens ?? new TestScreenFile()).ToSettings(localServices, baseFolder),
        };
        if (options.VirtualHost.Length == 0 || !options.VirtualHost.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'))
        {
            throw new UsageException($"The virtual host must be one label of letters, digits and hyphens, not '{options.VirtualHost}'.");
        }

        SettingChecks.WebAddress(options.NetworkProbeUrl, "The network probe");
        SettingChecks.SocketAddress(options.VoiceRoomUrl, "The voice room server");
        SettingChecks.SocketAddress(options.AgentRoomServiceUrl, "The agent room service");
        SettingChecks.SocketAddress(options.AsrServiceUrl, "The speech-recognition service");
        SettingChecks.WebAddress(options.Upload.TestServiceHost, "The test credential service");
        SettingChecks.WebAddress(options.Upload.OnlineServiceHost, "The production credential service");
        SettingChecks.WebAddress(options.Upload.ObjectStorageEndpoint?.Replace("{bucket}", "b", StringComparison.Ordinal).Replace("{region}", "r", StringComparison.Ordinal), "The object-storage endpoint");
        try
        {
            TtsEndpoint.UrlOf(options.TtsServiceUrl);
        }
        catch (InvalidOperationException e)
        {
            throw new UsageException($"{e.Message} Not '{options.TtsServiceUrl}'.", e);
        }

        if (options.WeChat.AppId is { } appId && !(appId.Length == 18 && appId.StartsWith("wx", StringComparison.Ordinal) && appId[2..].All(char.IsAsciiHexDigitLower)))
        {
            throw new UsageException($"The WeChat application identifier must be wx and 16 lower-case hexadecimal digits, not '{appId}'.");
        }

        SettingChecks.WebAddress(options.WeChat.LoginService, "The WeChat login service");
        SettingChecks.WebAddress(options.OneClickLogin.TokenService, "The one-click login token service");
        SettingChecks.WebAddress(options.Push.Service, "The push service");
        if (!(options.OneClickLogin.PhoneNumber is { Length: 11 } number && number[0] == '1' && number.All(char.IsAsciiDigit)))
        {
            throw new UsageException($"The one-click login phone number must be eleven digits starting with 1, not '{options.OneClickLogin.PhoneNumber}'.");
        }
        if (options.WeChat.UniversalLink is { } link)
        {
            SettingChecks.WebAddress(link, "The WeChat universal link");
        }

        if (options.LocalServerPort is < 0 or > 65535)
        {
            throw new UsageException($"The local server port must be from 0 to 65535, not {options.LocalServerPort}.");
        }

        return options;
    }

    // The file's upload keys over the local services' defaults; a key file named in the file is
    // taken from the file's folder.
    private UploadSettings UploadOver(UploadSettings defaults, string baseFolder) => Upload == null ? defaults : new UploadSettings
    {
        TestServiceHost = Upload.TestServiceHost ?? defaults.TestServiceHost,
        OnlineServiceHost = Upload.OnlineServiceHost ?? defaults.OnlineServiceHost,
        PublicKey = Upload.PublicKey,
        PublicKeyFile = Upload.PublicKeyFile is { } file ? Path.GetFullPath(file, baseFolder) : Upload.PublicKey == null ? defaults.PublicKeyFile : null,
        ObjectStorageEndpoint = Upload.ObjectStorageEndpoint ?? defaults.ObjectStorageEndpoint,
    };

    /// <summary>Reads settings JSON; <paramref name="source"/> names it in errors.</summary>
    public static SettingsFile Parse(string json, string source)
    {
        try
        {
            return JsonSerializer.Deserialize<SettingsFile>(json, Json)
                ?? throw new UsageException($"The settings file {source} holds null; it must hold a JSON object.");
        }
        catch (JsonException e)
        {
            throw new UsageException(SettingsErrorText.Describe(source, json, e), e);
        }
    }

    /// <summary>The engine's settings, with relative paths taken from <paramref name="baseFolder"/>.</summary>
    public EngineSettings ToEngineSettings(string baseFolder)
    {
        string Resolve(string path) => Path.GetFullPath(path, baseFolder);

        var defaults = EngineSettings.UnderRoot(Resolve(DataFolder ?? DefaultDataFolder));
        var settings = defaults with
        {
            PersistentDataPath = PersistentDataPath is { } persistent ? Resolve(persistent) : defaults.PersistentDataPath,
            TemporaryCachePath = TemporaryCachePath is { } cache ? Resolve(cache) : defaults.TemporaryCachePath,
            AssetsPath = AssetsPath is { } assets ? Resolve(assets) : ShippedAssets,
            PreferencesFile = PreferencesFile is { } preferences ? Resolve(preferences) : defaults.PreferencesFile,
            Platform = Platform ?? defaults.Platform,
            Version = Version ?? defaults.Version,
            PackageId = PackageId ?? defaults.PackageId,
            InternetReachability = InternetReachability ?? defaults.InternetReachability,
            ScreenWidth = ScreenWidth ?? defaults.ScreenWidth,
            ScreenHeight = ScreenHeight ?? defaults.ScreenHeight,
            ScreenDpi = ScreenDpi ?? defaults.ScreenDpi,
            ScreenRotationLocked = ScreenRotationLocked ?? defaults.ScreenRotationLocked,
            DeviceModel = DeviceModel ?? defaults.DeviceModel,
            DeviceName = DeviceName ?? defaults.DeviceName,
            ChannelId = ChannelId ?? defaults.ChannelId,
            PermissionAnswers = PermissionAnswers ?? defaults.PermissionAnswers,
            Audio = Audio is { } audio ? audio with { MicrophoneFile = audio.MicrophoneFile is { } file ? Resolve(file) : null } : defaults.Audio,
        };
        Check(settings);
        return settings;
    }

    // The camera's settings with their paths made full.
    private CameraSettings CameraOver(string baseFolder)
    {
        var camera = Camera ?? new CameraSettings();
        return camera with { File = FullPathOrNull(camera.File, baseFolder), Folder = FullPathOrNull(camera.Folder, baseFolder) };
    }

    // The gallery's settings with their paths made full.
    private GallerySettings GalleryOver(string baseFolder)
    {
        var gallery = Gallery ?? new GallerySettings();
        return gallery with
        {
            Folder = FullPathOrNull(gallery.Folder, baseFolder),
            PickedPaths = gallery.PickedPaths?.Select(path => Path.GetFullPath(path, baseFolder)).ToArray(),
        };
    }

    private static string? FullPathOrNull(string? path, string baseFolder) => string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path, baseFolder);

    private static void Check(EngineSettings settings)
    {
        if (settings.ScreenWidth <= 0 || settings.ScreenHeight <= 0)
        {
            throw new UsageException($"The screen size must be above 0 pixels each way, not {settings.ScreenWidth}x{settings.ScreenHeight}.");
        }

        if (!(settings.ScreenDpi > 0) || float.IsInfinity(settings.ScreenDpi))
        {
            throw new UsageException($"The screen density must be above 0 dpi, not {settings.ScreenDpi}.");
        }

        if (settings.Audio.Microphone == MicrophoneInput.WavFile && !File.Exists(settings.Audio.MicrophoneFile))
        {
            throw new UsageException($"The microphone plays a WAV file, but there is no file at '{settings.Audio.MicrophoneFile}'.");
        }

        if (!(settings.Audio.ToneFrequency > 0) || settings.Audio.ToneFrequency >= 24_000)
        {
            throw new UsageException($"The microphone's tone must be above 0 and below 24000 Hz, not {settings.Audio.ToneFrequency}.");
        }

        if (string.IsNullOrWhiteSpace(settings.Version) || string.IsNullOrWhiteSpace(settings.PackageId))
        {
            throw new UsageException("The version and the package id must not be empty.");
        }
    }
}
