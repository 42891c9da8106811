namespace BuildClient;

/// <summary>
/// The build and environment record of <c>config.txt</c>: which server environment the build talks
/// to, its build number, the web package's manifest address and installed hash, and the API bases.
/// </summary>
public partial class ConfigText
{
    public const string DEV = "dev";
    public const string QA = "qa";
    public const string SIM = "sim";
    public const string ONLINE = "online";

    /// <summary>Address of the remote version manifest of the web package.</summary>
    public string? configUrl { get; set; }

    /// <summary>Environment: "dev", "qa", "sim" or "online".</summary>
    public string? devType { get; set; }

    public int buildNum { get; set; }

    public string? branch { get; set; }

    public string? version { get; set; }

    /// <summary>Hash of the installed web package.</summary>
    public string? clientHash { get; set; }

    public string? apiBaseURL { get; set; }

    public string? cacheBaseURL { get; set; }

    public string? independentEnv { get; set; }

    public string? tavellPodEnv { get; set; }
}
