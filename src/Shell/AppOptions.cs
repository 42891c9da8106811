using Platform.Android.OneKeyLogin;
using Platform.Android.Push;

namespace Shell;

/// <summary>The app's settings beyond the engine's: page origin, local server, browser and the desktop stand-ins.</summary>
public sealed record AppOptions
{
    public const string DefaultVirtualHost = "appassets";

    /// <summary>The local server's preferred port, fixed so that its origin can be trusted by the web view.</summary>
    public const int DefaultLocalServerPort = 18080;

    /// <summary>The local services' home page: the network check's probe.</summary>
    public const string DefaultNetworkProbeUrl = "http://127.0.0.1:5080/";

    public string VirtualHost { get; init; } = DefaultVirtualHost;

    public string NetworkProbeUrl { get; init; } = DefaultNetworkProbeUrl;

    public int LocalServerPort { get; init; } = DefaultLocalServerPort;

    public string? BrowserPath { get; init; }

    /// <summary>Files a page's file chooser is answered with (full paths); empty: files dropped onto the window.</summary>
    public IReadOnlyList<string> FileChooserFiles { get; init; } = [];

    public PushSettings Push { get; init; } = new();

    public OneClickLoginSettings OneClickLogin { get; init; } = new();

    /// <summary>The local server's origin when it gets its preferred port.</summary>
    public string LocalServerOrigin => "http://127.0.0.1:" + LocalServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
