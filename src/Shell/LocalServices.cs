using System.Globalization;

namespace Shell;

/// <summary>
/// The local stand-ins of the outside services (DevCloud) that the settings point at when the
/// settings file does not name other hosts: the network probe, both credential services, the
/// object store, the messaging platform's login, the one-click login tokens and the push channel,
/// and the public key file that DevCloud writes into its data folder.
/// </summary>
public sealed record LocalServices
{
    public const string DefaultAddress = "http://127.0.0.1:5080/";

    public LocalServices(string address, string? publicKeyFile = null)
    {
        var uri = SettingChecks.WebAddress(address, "The local services");
        Address = new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/");
        PublicKeyFile = publicKeyFile;
    }

    public static LocalServices Default { get; } = new(DefaultAddress);

    /// <summary>The services' base address, ending with "/".</summary>
    public Uri Address { get; }

    /// <summary>The credential service's public key file, when known.</summary>
    public string? PublicKeyFile { get; }

    /// <summary>The home page: what the network check probes.</summary>
    public string ProbeUrl => Address.ToString();

    /// <summary>The text-to-speech websocket's host: the same services, over ws://.</summary>
    public string TtsServiceUrl => "ws://" + Address.Authority;

    /// <summary>The speech-recognition websocket's host: the same services, over ws://.</summary>
    public string AsrServiceUrl => "ws://" + Address.Authority;

    /// <summary>The agent room service's host: the same services, over ws://.</summary>
    public string AgentRoomServiceUrl => "ws://" + Address.Authority;

    /// <summary>The voice channel's room server: the same services, over ws://.</summary>
    public string VoiceRoomUrl => "ws://" + Address.Authority;

    /// <summary>The messaging platform's authorisation service (its codes for a login).</summary>
    public string WeChatLoginService => Address.ToString();

    /// <summary>The operator's one-click login tokens.</summary>
    public string OneClickTokenService => Address.ToString();

    /// <summary>The push service the push library stays connected to.</summary>
    public string PushService => Address.ToString();

    /// <summary>The upload settings that point at these services.</summary>
    public UploadSettings Upload => new()
    {
        TestServiceHost = Address.ToString(),
        OnlineServiceHost = Address.ToString(),
        PublicKeyFile = PublicKeyFile,
        ObjectStorageEndpoint = string.Create(CultureInfo.InvariantCulture, $"{Address}store/{{bucket}}"),
    };
}
