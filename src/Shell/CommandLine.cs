using System.Globalization;
using Assets.Test;
using Engine.Device;
using Engine.Hosting;

namespace Shell;

/// <summary>What the program was asked to do on its command line.</summary>
public sealed record CommandLine
{

    /// <summary>Frames to run before quitting; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    /// <summary>Whether the run ends a second after the page's first load event.</summary>
    public bool UntilLoaded { get; init; }

    /// <summary>
    /// Kept as typed, so a relative path counts from the working folder; null saves nothing.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Null stands for an empty settings file, whose relative paths start from the working folder
    /// instead of the file's own.
    /// </summary>
    public string? SettingsPath { get; init; }

    /// <summary>
    /// Null leaves the settings file's platform, or the engine's default, in force.
    /// </summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>
    /// Replaces only the payload within the file's push settings; null keeps the one given there.
    /// </summary>
    public string? PushPayload { get; init; }

    /// <summary>The local services' address, when given.</summary>
    public string? DevCloud { get; init; }

    /// <summary>The local credential service's public key file, when given.</summary>
    public string? DevCloudKey { get; init; }

    /// <summary>The read-only assets folder, when given.</summary>
    public string? AssetsPath { get; init; }

    /// <summary>
    /// Parsing goes on after this is set, so "--help --bogus" still ends in an error rather than
    /// the help text.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>The developer test screen started instead of the app, when asked for.</summary>
    public string? TestScreen { get; init; }

    /// <summary>
    /// The options, as <c>--help</c> prints them: the text of Usage.txt beside this file, which
    /// run.sh prints too, before it builds anything.
    /// </summary>
    public static string UsageText { get; } = ReadUsage();

    private static string ReadUsage()
    {
        using var stream = typeof(CommandLine).Assembly.GetManifestResourceStream("Shell.Usage.txt")
            ?? throw new InvalidOperationException("The program was built without its usage text.");
        using var reader = new StreamReader(stream);
        return "Usage: shell [options]" + Environment.NewLine + Environment.NewLine + reader.ReadToEnd().TrimEnd();
    }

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

    /// <summary>
    /// The engine's settings and the app's options from one read of the settings file, every value
    /// checked before anything is written (the assets' copy of <see cref="LoadSettings"/>).
    /// </summary>
    public (EngineSettings Engine, AppOptions App) Load()
    {
        var file = SettingsFile.Open(SettingsPath);
        var app = AppOptionsOf(file);
        return (EngineSettingsOf(file), app);
    }

    /// <summary>
    /// The engine's settings: the settings file (or the defaults), then the command line over it;
    /// the assets are read as <see cref="ServiceAssets"/> makes them ready for the local services
    /// (which may write their copy into the temporary cache folder).
    /// </summary>
    public EngineSettings LoadSettings() => EngineSettingsOf(SettingsFile.Open(SettingsPath));

    /// <summary>The app's own options: the settings file's, with the command line's push payload and local services.</summary>
    public AppOptions LoadAppOptions() => AppOptionsOf(SettingsFile.Open(SettingsPath));

    private EngineSettings EngineSettingsOf(SettingsFile file)
    {
        var settings = file.ToEngineSettings(SettingsFile.BaseFolderOf(SettingsPath));
        settings = Platform is { } platform ? settings with { Platform = platform } : settings;
        settings = AssetsPath is { } assets ? settings with { AssetsPath = assets } : settings;
        return settings with { AssetsPath = ServiceAssets.For(settings.AssetsPath, LocalServices, settings.TemporaryCachePath) };
    }

    private AppOptions AppOptionsOf(SettingsFile file) =>
        file.ToAppOptions(PushPayload, LocalServices, SettingsFile.BaseFolderOf(SettingsPath));

    /// <summary>The local services of <c>--devcloud</c> and <c>--devcloud-key</c>, or the default ones.</summary>
    public LocalServices LocalServices => new(DevCloud ?? LocalServices.DefaultAddress, DevCloudKey);

    /// <summary>A platform by its name, in any letter case.</summary>
    public static RuntimePlatform ParsePlatform(string name)
    {
        var known = Enum.GetNames<RuntimePlatform>();
        // Comparing names first keeps out numbers and comma-separated lists, which Enum.Parse
        // alone would accept.
        var match = known.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            ?? throw new UsageException($"Unknown platform '{name}'; use one of {string.Join(", ", known)}.");
        return Enum.Parse<RuntimePlatform>(match);
    }

    /// <summary>
    /// On entry i points at the option, on return at its value; the loop's own increment then steps
    /// to the next option.
    /// </summary>
    private static string ValueOf(IReadOnlyList<string> args, ref int i)
    {
        var flag = args[i];
        // The bounds test must come first, since the others index the next argument. For "--frames
        // --help" the error names --frames, but a single dash passes, so "--screenshot -h" takes
        // "-h" as its path.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            throw new UsageException($"{flag} needs a value.");
        }

        i++;
        return args[i];
    }
}
