using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Permissions;
using Engine.Platform;

namespace App;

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

    public string? DeviceModel { get; init; }

    public string? DeviceName { get; init; }

    public string? ChannelId { get; init; }

    /// <summary>Runtime permissions refused at start, each with the answer its request gets.</summary>
    public Dictionary<string, PermissionAnswer>? PermissionAnswers { get; init; }

    /// <summary>The engine's settings from the file at <paramref name="path"/>, or the defaults when it is null.</summary>
    public static EngineSettings Load(string? path)
    {
        if (path == null)
        {
            return new SettingsFile().ToEngineSettings(Directory.GetCurrentDirectory());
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

        return Parse(text, path).ToEngineSettings(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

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
            throw new UsageException($"The settings file {source} is not valid: {e.Message}", e);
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
            AssetsPath = AssetsPath is { } assets ? Resolve(assets) : defaults.AssetsPath,
            PreferencesFile = PreferencesFile is { } preferences ? Resolve(preferences) : defaults.PreferencesFile,
            Platform = Platform ?? defaults.Platform,
            Version = Version ?? defaults.Version,
            PackageId = PackageId ?? defaults.PackageId,
            InternetReachability = InternetReachability ?? defaults.InternetReachability,
            ScreenWidth = ScreenWidth ?? defaults.ScreenWidth,
            ScreenHeight = ScreenHeight ?? defaults.ScreenHeight,
            ScreenDpi = ScreenDpi ?? defaults.ScreenDpi,
            DeviceModel = DeviceModel ?? defaults.DeviceModel,
            DeviceName = DeviceName ?? defaults.DeviceName,
            ChannelId = ChannelId ?? defaults.ChannelId,
            PermissionAnswers = PermissionAnswers ?? defaults.PermissionAnswers,
        };
        Check(settings);
        return settings;
    }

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

        if (string.IsNullOrWhiteSpace(settings.Version) || string.IsNullOrWhiteSpace(settings.PackageId))
        {
            throw new UsageException("The version and the package id must not be empty.");
        }
    }
}
