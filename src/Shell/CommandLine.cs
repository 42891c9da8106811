using System.Globalization;
using System.Text;
using Assets.Test;
using Engine.Device;
using Engine.Hosting;

namespace Shell;

/// <summary>What the program was asked to do on its command line.</summary>
public sealed record CommandLine
{
    public const string Usage = """
        Usage: shell [options]

          --frames N          quit after N frames (default: run until the window is closed)
          --until-loaded      quit a second after the page's first load event (--frames still
                              ends the run if the page never loads)
          --screenshot PATH   save a PNG of the window after the last frame
          --settings FILE     read settings from a JSON file (default: built-in settings, data in ./.run)
          --platform NAME     the platform the app believes it runs on (default Android): one of
                              {0}
          --push-payload TEXT the payload of a push notification that opened the app (arrives when
                              push registers, or at the next focus)
          --devcloud URL      the local services that hosts left out of the settings point at
                              (default http://127.0.0.1:5080/)
          --devcloud-key FILE the local credential service's public key file (DevCloud writes it
                              into its data folder), used unless the settings name a key
          --assets DIR        the read-only assets (web package and its configs) to use instead of
                              the settings' or those beside the program
          --test-screen NAME  start a developer test screen instead of the app: one of
                              {1}
          --help              show this text
        """;

    /// <summary>Frames to run before quitting; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    /// <summary>Whether the run ends a second after the page's first load event.</summary>
    public bool UntilLoaded { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? SettingsPath { get; init; }

    public RuntimePlatform? Platform { get; init; }

    public string? PushPayload { get; init; }

    /// <summary>The local services' address, when given.</summary>
    public string? DevCloud { get; init; }

    /// <summary>The local credential service's public key file, when given.</summary>
    public string? DevCloudKey { get; init; }

    /// <summary>The read-only assets folder, when given.</summary>
    public string? AssetsPath { get; init; }

    public bool Help { get; init; }

    /// <summary>The developer test screen started instead of the app, when asked for.</summary>
    public string? TestScreen { get; init; }

    private static readonly CompositeFormat UsageFormat = CompositeFormat.Parse(Usage);

    public static string UsageText => string.Format(CultureInfo.InvariantCulture, UsageFormat, string.Join(", ", Enum.GetNames<RuntimePlatform>()), string.Join(", ", TestScreens.Names));

    /// <summary>Reads the arguments; a bad one raises a <see cref="UsageException"/> that names it.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            switch (flag)
            {
                case "--help" or "-h":
                    result = result with { Help = true };
                    break;
                case "--frames":
                    var text = ValueOf(args, ref i);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        throw new UsageException($"--frames needs a whole number of frames above 0, not '{text}'.");
                    }

                    result = result with { Frames = frames };
                    break;
                case "--until-loaded":
                    result = result with { UntilLoaded = true };
                    break;
                case "--screenshot":
                    var path = ValueOf(args, ref i);
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        throw new UsageException($"--screenshot saves a PNG file: '{path}' must end in .png.");
                    }

                    result = result with { ScreenshotPath = path };
                    break;
                case "--settings":
                    result = result with { SettingsPath = ValueOf(args, ref i) };
                    break;
                case "--push-payload":
                    result = result with { PushPayload = ValueOf(args, ref i) };
                    break;
                case "--devcloud":
                    result = result with { DevCloud = ValueOf(args, ref i) };
                    break;
                case "--devcloud-key":
                    result = result with { DevCloudKey = Path.GetFullPath(ValueOf(args, ref i)) };
                    break;
                case "--assets":
                    result = result with { AssetsPath = Path.GetFullPath(ValueOf(args, ref i)) };
                    break;
                case "--platform":
                    result = result with { Platform = ParsePlatform(ValueOf(args, ref i)) };
                    break;
                case "--test-screen":
                    var screen = ValueOf(args, ref i);
                    if (!TestScreens.Names.Contains(screen))
                    {
                        throw new UsageException($"Unknown test screen '{screen}'; use one of {string.Join(", ", TestScreens.Names)}.");
                    }

                    result = result with { TestScreen = screen };
                    break;
                default:
                    throw new UsageException($"Unknown option '{flag}'.");
            }
        }

        if (result.TestScreen != null && result.UntilLoaded)
        {
            throw new UsageException("--until-loaded waits for the page, which a test screen never loads; use --frames.");
        }

        return result;
    }

    /// <summary>The engine's settings: the settings file (or the defaults), then the command line over it.</summary>
    public EngineSettings LoadSettings()
    {
        var settings = SettingsFile.Load(SettingsPath);
        settings = Platform is { } platform ? settings with { Platform = platform } : settings;
        return AssetsPath is { } assets ? settings with { AssetsPath = assets } : settings;
    }

    /// <summary>The app's own options: the settings file's, with the command line's push payload and local services.</summary>
    public AppOptions LoadAppOptions() =>
        SettingsFile.Open(SettingsPath).ToAppOptions(PushPayload, new LocalServices(DevCloud ?? LocalServices.DefaultAddress, DevCloudKey), SettingsFile.BaseFolderOf(SettingsPath));

    /// <summary>A platform by its name, in any letter case.</summary>
    public static RuntimePlatform ParsePlatform(string name)
    {
        var known = Enum.GetNames<RuntimePlatform>();
        var match = known.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            ?? throw new UsageException($"Unknown platform '{name}'; use one of {string.Join(", ", known)}.");
        return Enum.Parse<RuntimePlatform>(match);
    }

    private static string ValueOf(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            throw new UsageException($"{flag} needs a value.");
        }

        i++;
        return args[i];
    }
}
