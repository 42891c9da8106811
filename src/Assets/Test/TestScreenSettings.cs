using Engine.Storage;

namespace Assets.Test;

/// <summary>
/// The canned input of the developer screens: test addresses, an account id and local files. The
/// addresses default to the local services, the files to the temporary cache folder, so that the
/// screens work on any machine as they start.
/// </summary>
public sealed record TestScreenSettings
{
    /// <summary>The local services the default addresses point at.</summary>
    public const string DefaultServices = "http://127.0.0.1:5080/";

    private const string SamplePicture = "resources/samples/pixel.png";
    private const string SampleQrCode = "resources/samples/qrcode.png";
    private const string SampleAvatar = "resources/samples/avatar.png";

    // Files default to the temporary cache folder of the run, known only once the engine runs.
    private readonly string? _formatTestPicture;
    private readonly string? _resultFolder;

    public TestScreenSettings(string services = DefaultServices)
    {
        ArgumentNullException.ThrowIfNull(services);
        var root = new Uri(services.EndsWith('/') ? services : services + "/");
        QrImageUrl = new Uri(root, SampleQrCode).ToString();
        AvatarUrl = new Uri(root, SampleAvatar).ToString();
        ImageUrl = new Uri(root, SamplePicture).ToString();
        WebUrl = root.ToString();
        AudioUrl = new Uri(root, "media/sample.mp3").ToString();
        KeywordSocketUrl = new UriBuilder(root) { Scheme = root.Scheme == Uri.UriSchemeHttps ? "wss" : "ws", Path = "keyword" }.Uri.ToString();
    }

    /// <summary>The QR picture the poster tests compose.</summary>
    public string QrImageUrl { get; init; }

    /// <summary>The avatar of the poster tests.</summary>
    public string AvatarUrl { get; init; }

    /// <summary>The picture the WeChat shares send (<c>TestImageUrl</c>).</summary>
    public string ImageUrl { get; init; }

    /// <summary>The page the WeChat shares link to (<c>TestWebUrl</c>).</summary>
    public string WebUrl { get; init; }

    /// <summary>The sound of the "Play URL" button.</summary>
    public string AudioUrl { get; init; }

    /// <summary>The websocket the keyword screen opens and listens to.</summary>
    public string KeywordSocketUrl { get; init; }

    /// <summary>The speech credentials the speech screen hands its handlers (default: the local services').</summary>
    public SpeechCredentials Speech { get; init; } = new();

    /// <summary>The mini-program account the WeChat shares name.</summary>
    public string MiniProgramId { get; init; } = "gh_0123456789ab";

    /// <summary>The picture whose format and property timing the format test reports (default: in the temporary cache folder).</summary>
    public string FormatTestPicture
    {
        get => _formatTestPicture ?? Path.Combine(AppFolders.TemporaryCachePath, "TestPicture.heic");
        init => _formatTestPicture = value;
    }

    /// <summary>Where the composer test writes ResultTexture.png and its two intermediate pictures (default: in the temporary cache folder).</summary>
    public string ResultFolder
    {
        get => _resultFolder ?? Path.Combine(AppFolders.TemporaryCachePath, "Assets");
        init => _resultFolder = value;
    }

    /// <summary>The poster tests' export folder: relative, inside the app's own folders.</summary>
    public string ShareExportFolder { get; init; } = "ShareExport";
}
