using Assets.Test;
using Platform.Android.Media;
using Platform.Android.NativeAudio;
using Platform.Android.Oaid;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using Platform.Android.Share;
using Platform.Android.WeChat;

namespace Shell;

/// <summary>The app's settings beyond the engine's: page origin, local server, browser and the desktop stand-ins.</summary>
public sealed record AppOptions
{
    public const string DefaultVirtualHost = "appassets";

    /// <summary>The local server's preferred port, kept so that the page keeps its origin (and its stored data) across runs.</summary>
    public const int DefaultLocalServerPort = 18080;

    public string VirtualHost { get; init; } = DefaultVirtualHost;

    public string NetworkProbeUrl { get; init; } = LocalServices.Default.ProbeUrl;

    /// <summary>The local services the app was started on (--devcloud), ending with "/".</summary>
    public string LocalServicesAddress { get; init; } = LocalServices.DefaultAddress;

    /// <summary>The text-to-speech service: wss://host[:port], or ws:// for a service on this machine.</summary>
    public string TtsServiceUrl { get; init; } = LocalServices.Default.TtsServiceUrl;

    /// <summary>The speech-recognition service: wss://host[:port], or ws:// for a service on this machine.</summary>
    public string AsrServiceUrl { get; init; } = LocalServices.Default.AsrServiceUrl;

    /// <summary>The agent room service: wss://host[:port], or ws:// for a service on this machine.</summary>
    public string AgentRoomServiceUrl { get; init; } = LocalServices.Default.AgentRoomServiceUrl;
    /// <summary>The voice channel's room server: wss://host[:port], or ws:// for a server on this machine.</summary>
    public string VoiceRoomUrl { get; init; } = LocalServices.Default.VoiceRoomUrl;

    /// <summary>Where uploads go: credential services, their public key and the object store.</summary>
    public UploadSettings Upload { get; init; } = LocalServices.Default.Upload;

    public int LocalServerPort { get; init; } = DefaultLocalServerPort;

    public string? BrowserPath { get; init; }

    /// <summary>Files a page's file chooser is answered with (full paths); empty: files dropped onto the window.</summary>
    public IReadOnlyList<string> FileChooserFiles { get; init; } = [];

    public PushSettings Push { get; init; } = new() { Service = LocalServices.Default.PushService };

    public OneClickLoginSettings OneClickLogin { get; init; } = new() { TokenService = LocalServices.Default.OneClickTokenService };

    public NativeAudioSettings NativeAudio { get; init; } = new();
    public OaidSettings Oaid { get; init; } = new();

    public ShareSettings Share { get; init; } = new();

    /// <summary>The canned input of the developer test screens.</summary>
    public TestScreenSettings TestScreens { get; init; } = new(LocalServices.DefaultAddress);

    /// <summary>The app's registration with the messaging platform and how its stand-in answers.</summary>
    public WeChatSettings WeChat { get; init; } = new() { LoginService = LocalServices.Default.WeChatLoginService };

    /// <summary>The camera's stand-in: what it sees and what its screen does (paths full).</summary>
    public CameraSettings Camera { get; init; } = new();

    /// <summary>The gallery's stand-in: its folder, multiple picks, scripted picks (paths full).</summary>
    public GallerySettings Gallery { get; init; } = new();
}
