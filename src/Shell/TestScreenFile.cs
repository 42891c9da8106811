using Assets.Test;

namespace Shell;

/// <summary>
/// The developer test screens' settings as the settings file gives them (every key optional):
/// addresses left out point at the local services, files at the temporary cache folder.
/// </summary>
public sealed record TestScreenFile
{
    public string? QrImageUrl { get; init; }

    public string? AvatarUrl { get; init; }

    public string? ImageUrl { get; init; }

    public string? WebUrl { get; init; }

    public string? AudioUrl { get; init; }

    public string? KeywordSocketUrl { get; init; }

    public string? MiniProgramId { get; init; }

    /// <summary>The speech screen's credentials; keys left out keep the local services' values.</summary>
    public SpeechCredentials? Speech { get; init; }

    public string? FormatTestPicture { get; init; }

    public string? ResultFolder { get; init; }

    public string? ShareExportFolder { get; init; }

    /// <summary>The screens' settings over the defaults of <paramref name="localServices"/>; files are taken from <paramref name="baseFolder"/>.</summary>
    public TestScreenSettings ToSettings(LocalServices localServices, string baseFolder)
    {
        ArgumentNullException.ThrowIfNull(localServices);
        var defaults = new TestScreenSettings(localServices.Address.ToString());
        var settings = defaults with
        {
            QrImageUrl = QrImageUrl ?? defaults.QrImageUrl,
            AvatarUrl = AvatarUrl ?? defaults.AvatarUrl,
            ImageUrl = ImageUrl ?? defaults.ImageUrl,
            WebUrl = WebUrl ?? defaults.WebUrl,
            AudioUrl = AudioUrl ?? defaults.AudioUrl,
            KeywordSocketUrl = KeywordSocketUrl ?? defaults.KeywordSocketUrl,
            MiniProgramId = MiniProgramId ?? defaults.MiniProgramId,
            Speech = Speech ?? defaults.Speech,
            ShareExportFolder = ShareExportFolder ?? defaults.ShareExportFolder,
        };
        if (FormatTestPicture != null)
        {
            settings = settings with { FormatTestPicture = Path.GetFullPath(FormatTestPicture, baseFolder) };
        }

        if (ResultFolder != null)
        {
            settings = settings with { ResultFolder = Path.GetFullPath(ResultFolder, baseFolder) };
        }

        Check(settings);
        return settings;
    }

    private static void Check(TestScreenSettings settings)
    {
        SettingChecks.WebAddress(settings.QrImageUrl, "The test screens' QR picture");
        SettingChecks.WebAddress(settings.AvatarUrl, "The test screens' avatar");
        SettingChecks.WebAddress(settings.ImageUrl, "The test screens' picture");
        SettingChecks.WebAddress(settings.WebUrl, "The test screens' page");
        SettingChecks.WebAddress(settings.AudioUrl, "The test screens' sound");
        if (!Uri.TryCreate(settings.KeywordSocketUrl, UriKind.Absolute, out var socket) || socket.Scheme is not ("ws" or "wss"))
        {
            throw new UsageException($"The keyword screen's websocket must be a ws(s) address, not '{settings.KeywordSocketUrl}'.");
        }

        // The poster's export folder is a folder inside the app's own, never one named from the root
        // (nor a drive, which on this system would only make a folder of that odd name).
        var export = settings.ShareExportFolder;
        if (export.Length == 0 || Path.IsPathRooted(export) || export.Contains(':', StringComparison.Ordinal) || export.Contains('\\', StringComparison.Ordinal)
            || export.Split('/').Any(part => part == ".."))
        {
            throw new UsageException($"The test screens' export folder must be a relative folder without '..', not '{export}'.");
        }
    }
}
