using Engine.Device;
using Engine.Serialization;
using Engine.Storage;

namespace BuildClient;

/// <summary>
/// The build and environment record, <c>config.txt</c>: the server environment, the build number,
/// the version manifest's address, the installed web package's hash and the API base address.
/// Fields not interpreted here are carried through every rewrite unchanged.
/// </summary>
public partial class ConfigText
{
    public const string DEV = "dev";
    public const string QA = "qa";
    public const string SIM = "sim";
    public const string ONLINE = "online";

    /// <summary>A slot for the record of the read-only assets; nothing sets it.</summary>
    public static ConfigText? m_streamingConfig;

    public string configUrl = string.Empty;
    public string devType = string.Empty;
    public int buildNum;
    public string branch = string.Empty;
    public string version = string.Empty;
    public string clientHash = string.Empty;
    public string apiBaseURL = string.Empty;
    public string cacheBaseURL = string.Empty;
    public string independentEnv = string.Empty;
    public string tavellPodEnv = string.Empty;

    /// <summary>The four environments a build can talk to.</summary>
    public static IReadOnlyList<string> Environments { get; } = [DEV, QA, SIM, ONLINE];

    /// <summary>Reads a record; null when the text is JSON null. Throws for text that is not such a record.</summary>
    public static ConfigText? Parse(string json) => FieldJson.Read<ConfigText>(json);

    public string ToJson() => FieldJson.Write(this);

    /// <summary>
    /// Writes the record to <paramref name="folder"/> joined with <paramref name="configPath"/>,
    /// replacing the file there through a temporary file, so a failed write keeps the old record.
    /// </summary>
    public void Save(string folder, string configPath) => AtomicFile.WriteAllText(Path.Combine(folder, configPath), ToJson());

    public static string GetPlatform() => AppInfo.Platform switch
    {
        RuntimePlatform.WindowsEditor or RuntimePlatform.WindowsPlayer => "windows",
        RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXEditor => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform.OSXPlayer => "macos",
        _ => throw new PlatformNotSupportedException("GetPlatform失败"),
    };

    public static string GetBaseURL() => string.Empty;

    public static string GetConfigURL() => string.Empty;

    public static Task<string> GetConfigText() => Task.FromResult(string.Empty);

    public static Task LoadConfigAsync() => Task.CompletedTask;

    public static ConfigText GetStreamingConfig() => m_streamingConfig ?? throw new InvalidOperationException(" m_streamingConfig is null");
}
