using System.IO.Compression;
using App.Utils;
using Assets.Scripts;
using Assets.Scripts.MessageHandler.Hybrid;
using BuildClient;
using DevCloud;
using Engine.Device;
using Engine.Java;
using Engine.Scene;
using Engine.UI;
using Platform.Android;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using Platform.NativePlugin;
using TestSupport;
using TestSupport.Cloud;
using TestSupport.Java;
using TestSupport.WebView;
using Umeng;

namespace Assets.Tests;

/// <summary>
/// The whole app headless: the test class's DevCloud (reset) for the web package, shipped assets, the desktop's Android
/// classes, the fake web view plug-in, recording start-up screens and <see cref="Main"/> on its
/// scene object. Every step of the start-up screens and of one-click login lands in <see cref="Trace"/>.
/// </summary>
internal sealed class AppHarness : IDisposable
{
    public const string Home = "http://appassets/";

    public AppHarness(TestCloud cloud, RuntimePlatform platform = RuntimePlatform.Android, bool consent = true, PushSettings? push = null, string? preferencesFile = null)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        Cloud = cloud.Reset().Host;
        Engine = new TestEngine(s => s with
        {
            Platform = platform,
            AssetsPath = Path.Combine(s.PersistentDataPath, "..", "assets"),
            PreferencesFile = preferencesFile ?? s.PreferencesFile,
        });
        Loom.Install();
        NativePluginLibrary.Register();
        AndroidClasses.Register(push ?? new PushSettings { Token = "tok-1", Channel = 4 }, new OneClickLoginSettings());
        var tool = new FakeJavaClass(SampleWebView.UserAgentToolClass);
        tool.Script.On("getUserAgent", _ => "UA");
        JavaRuntime.Register(tool);
        Plugin = new FakeWebViewPlugin();
        Clock = new SteppedTime(Engine);
        NativeSetRestoreURLHandler.Clock = Clock;
        Main.VirtualPageHost = "appassets";
        Ship();

        DependencyResolver.Register<IAgreePrivacy>(new Privacy(Trace, consent));
        DependencyResolver.Register<ILoading>(new Loading(Trace));
        DependencyResolver.Register<INetworkCheck>(new NetworkCheck(Trace));
        DependencyResolver.Register<IOneKeyLoginService>(new Login(Trace));
        Push.PushService.Init();
        NativePopup.NativeService.Init();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        Main = new SceneObject("Main").AddComponent<Main>();
        Main.uiCanvas = canvas;
    }

    public TestEngine Engine { get; }

    public DevCloudHost Cloud { get; }

    public FakeWebViewPlugin Plugin { get; }

    public SteppedTime Clock { get; }

    public Main Main { get; }

    public List<string> Trace { get; } = new();

    /// <summary>The URLs the web views loaded, in order.</summary>
    public IReadOnlyList<string> Loaded => Plugin.Calls("LoadURL").Select(c => (string)c.Args[0]!).ToArray();

    public IReadOnlyList<string> Scripts => Plugin.Scripts;

    /// <summary>Runs frames until start-up has ended (or given up).</summary>
    public void Start()
    {
        Engine.Step();
        Engine.Await(Main.StartUp!, maxFrames: 20_000);
        Engine.Step(3); // the web view host starts, waits for its view and loads the page
    }

    /// <summary>A text the page sends over the bridge.</summary>
    public void Send(string text)
    {
        Plugin.Post("CallFromJS", text);
        Engine.Step();
    }

    /// <summary>The page's process dies; the restore opens a new host, which loads within a few frames.</summary>
    public void Crash()
    {
        Plugin.Post("CallOnError", "Render process gone: DidTerminate");
        Engine.Step(4);
    }

    /// <summary>Ends the run; the test engine puts the app's statics (services, clock, settings) back as it found them.</summary>
    public void Dispose() => Engine.Dispose();

    private void Ship()
    {
        var assets = Engine.Settings.AssetsPath;
        Directory.CreateDirectory(assets);
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        using (var writer = new StreamWriter(zip.CreateEntry("index.html").Open()))
        {
            writer.Write("<p>shipped</p>");
        }

        File.WriteAllBytes(Path.Combine(assets, "package.zip"), memory.ToArray());
        var hash = Cloud.WebPackages.Publish("1.0.0", memory.ToArray());
        var config = new ConfigText { buildNum = 7, devType = ConfigText.QA, configUrl = Cloud.ManifestUrl, clientHash = hash, version = "1.0.0" };
        File.WriteAllText(Path.Combine(assets, "config.txt"), config.ToJson());
    }

    /// <summary>Local time that moves with the engine's manual clock.</summary>
    internal sealed class SteppedTime(TestEngine engine) : TimeProvider
    {
        private readonly DateTimeOffset _start = new(2026, 12, 27, 10, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _start.AddSeconds(engine.Clock.RealSeconds);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private sealed class Privacy(List<string> trace, bool consent) : IAgreePrivacy
    {
        public bool IsAgree => consent;

        public Task<bool> Agree(SceneObject rootCanvas)
        {
            trace.Add("privacy.Agree");
            return Task.FromResult(consent);
        }

        public void Dispose() => trace.Add("privacy.Dispose");
    }

    private sealed class Loading(List<string> trace) : ILoading
    {
        public void Init(SceneObject uiCanvas) => trace.Add("loading.Init");

        public void AddTask(TaskClip task, bool complete) => trace.Add("loading.AddTask " + task.name);

        public void QShow() => trace.Add("loading.QShow");

        public void Show() => trace.Add("loading.Show");

        public Task Hide()
        {
            trace.Add("loading.Hide");
            return Task.CompletedTask;
        }

        public void QHide() => trace.Add("loading.QHide");

        public void ShowMessage(string message) => trace.Add("loading.ShowMessage " + message);
    }

    private sealed class NetworkCheck(List<string> trace) : INetworkCheck
    {
        public Task<bool> Check(SceneObject rootCanvas, ILoading loading)
        {
            trace.Add("network.Check");
            return Task.FromResult(true);
        }

        public void Dispose() => trace.Add("network.Dispose");
    }

    private sealed class Login(List<string> trace) : IOneKeyLoginService
    {
        public Action<string>? onTokenSuccess { get; set; }

        public Action<int, string>? onTokenFailed { get; set; }

        public Action<int>? onOtherMethod { get; set; }

        public bool CanLogin => true;

        public void Warmup() => trace.Add("login.Warmup");

        public void GetToken() => trace.Add("login.GetToken");
    }
}
