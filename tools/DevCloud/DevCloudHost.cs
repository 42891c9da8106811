using System.Net;
using DevCloud.AgentRoom;
using DevCloud.Credentials;
using DevCloud.Faults;
using DevCloud.Keyword;
using DevCloud.Media;
using DevCloud.OneClickLogin;
using DevCloud.Push;
using DevCloud.Resources;
using DevCloud.Speech;
using DevCloud.Storage;
using DevCloud.VoiceRoom;
using DevCloud.WebPackage;
using DevCloud.WeChat;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace DevCloud;

/// <summary>
/// The local services on one Kestrel app bound to 127.0.0.1: run as its own process by Program, or
/// hosted in-process by tests on port 0. <see cref="Stop"/> closes the port and a later
/// <see cref="Start"/> opens the same one again (a service that goes away and comes back).
/// To add a service: write an <see cref="IDevCloudService"/> and add it in <see cref="CreateServices"/>.
/// </summary>
public sealed class DevCloudHost : IDisposable
{
    private readonly DevCloudOptions _options;
    private readonly CredentialKeys _keys;
    private readonly IReadOnlyList<IDevCloudService> _services;
    private WebApplication? _app;
    private int _port;

    public DevCloudHost(DevCloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _port = options.Port;
        Directory.CreateDirectory(options.DataPath);
        _keys = new CredentialKeys(options.DataPath);
        _services = CreateServices();
    }

    /// <summary>Faults scripted for the services' next requests.</summary>
    public FaultScript Faults { get; } = new();

    /// <summary>The web package manifest and packages: tests publish packages here.</summary>
    public WebPackageService WebPackages { get; private set; } = null!;

    /// <summary>The text-to-speech websocket: what each synthesis received and sent.</summary>
    public TextToSpeechService TextToSpeech { get; private set; } = null!;

    /// <summary>The speech-recognition websocket: what each recognition received and answered.</summary>
    public SpeechRecognitionService SpeechRecognition { get; private set; } = null!;

    /// <summary>The agent room websocket: its scripted bot and what each app's stay in a room sent.</summary>
    public AgentRoomService AgentRoom { get; private set; } = null!;
    /// <summary>The voice channel's room server: its members, the scripted peer's voice.</summary>
    public VoiceRoomService VoiceRoom { get; private set; } = null!;

    /// <summary>Files the page has the app cache and the business packages it installs.</summary>
    public ResourceService Resources { get; private set; } = null!;

    /// <summary>The messaging platform's authorisation codes.</summary>
    public WeChatLoginService WeChatLogin { get; private set; } = null!;

    /// <summary>The push channel: the devices connected and the notifications sent to them.</summary>
    public PushService Push { get; private set; } = null!;

    /// <summary>The address of the web package manifest.</summary>
    public string ManifestUrl => WebPackages.ManifestUrl(BaseAddress);

    /// <summary>The credential service's public key (Base64 DER), the app's <c>publicKey</c> setting.</summary>
    public string PublicKey => _keys.PublicKeyBase64;

    /// <summary>http://127.0.0.1:port/ while started (the port stays the same across restarts).</summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{_port}/");

    /// <summary>The endpoint template of the object store, for the storage client's configuration.</summary>
    public string ObjectStoreEndpoint => ObjectStoreService.EndpointTemplate(BaseAddress);

    public bool IsRunning => _app != null;

    /// <summary>Every service's printed addresses, in order.</summary>
    public IEnumerable<(string Label, string Address)> Addresses => _services.SelectMany(s => s.Describe(BaseAddress));

    public void Start()
    {
        if (_app != null)
        {
            return;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = _options.DataPath });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, _port));
        var app = builder.Build();
        app.UseWebSockets();
        foreach (var service in _services)
        {
            service.Map(app);
        }

        // Off the caller's context: a test's main-thread context is only drained by its frames.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _port = new Uri(address).Port;
        _app = app;
    }

    /// <summary>Stops listening; connections in flight are cut.</summary>
    public void Stop()
    {
        var app = _app;
        _app = null;
        if (app == null)
        {
            return;
        }

        Task.Run(async () =>
        {
            await app.StopAsync(TimeSpan.FromSeconds(2));
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Stop();
        _keys.Dispose();
    }

    private List<IDevCloudService> CreateServices()
    {
        var issued = new IssuedCredentials();
        WebPackages = new WebPackageService(Faults);
        TextToSpeech = new TextToSpeechService(Faults, _options);
        Resources = new ResourceService(Faults);
        SpeechRecognition = new SpeechRecognitionService(Faults, _options);
        AgentRoom = new AgentRoomService(_options);
        VoiceRoom = new VoiceRoomService(Faults, _options);
        WeChatLogin = new WeChatLoginService(Faults);
        Push = new PushService(Faults, _options);
        return
        [
            WeChatLogin,
            new OneClickLoginService(Faults, _options),
            Push,
            new KeywordService(),
            Resources,
            new HomePageService(Faults),
            new MediaService(Faults),
            WebPackages,
            TextToSpeech,
            SpeechRecognition,
            AgentRoom,
            VoiceRoom,
            new UploadCredentialService(_keys, issued, Faults, _options),
            new ObjectStoreService(new ObjectFiles(_options.DataPath), new StoreAuthorization(issued, _options.Time), Faults),
        ];
    }
}
