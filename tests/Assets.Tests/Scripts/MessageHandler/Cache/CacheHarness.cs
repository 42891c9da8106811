using Assets.Scripts.MessageHandler.Cache;
using DevCloud;
using Engine.Java;
using Engine.Scene;
using Engine.Storage;
using TestSupport;
using TestSupport.Cloud;
using TestSupport.Java;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

/// <summary>One DevCloud for a test class: it serves the resources and packages.</summary>
public sealed class CloudFixture : IDisposable
{
    private readonly TestCloud _cloud = new();

    public DevCloudHost Cloud => _cloud.Host;

    /// <summary>Publishes a file and returns its absolute URL.</summary>
    public string Publish(string path, byte[] body) => new Uri(Cloud.BaseAddress, Cloud.Resources.Publish(path, body)).ToString();

    public void Dispose() => _cloud.Dispose();
}

/// <summary>
/// A headless engine with the request manager's frame loop, the bridge over the fake web view, a
/// recording stand-in of the web view's precache notices, a clock moved by hand and default cache limits.
/// </summary>
internal sealed class CacheHarness : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 12, 27, 10, 0, 0, TimeSpan.Zero);

    public CacheHarness()
    {
        Engine = new TestEngine();
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        Notices = new FakeJavaClass(PrecacheManager.JavaClassName);
        var instance = new FakeJavaObject(PrecacheManager.JavaClassName, Notices.Log);
        Notices.Script.On("getInstance", _ => instance);
        JavaRuntime.Register(Notices);
        Bridge = new BridgeHarness(Engine);
        NativeMapResourceToLocalHandler.Clock = Clock;
        Notices.Log.Clear();
    }

    public TestEngine Engine { get; }

    public BridgeHarness Bridge { get; }

    public FakeJavaClass Notices { get; }

    public HandClock Clock { get; } = new();

    public static string CacheFolder => Path.Combine(Path.GetFullPath(AppFolders.PersistentDataPath), "rcache");

    public static string MetadataFile => Path.Combine(CacheFolder, "cache_metadata.json");

    /// <summary>The notices the web view got, as lines, in order.</summary>
    public IReadOnlyList<string> NoticeLines => Notices.Log.Calls
        .Where(c => c.Kind == JavaCallKind.Instance)
        .Select(c => c.Member + "(" + string.Join(", ", c.Args.Select(a => a ?? "null")) + ")")
        .ToArray();

    /// <summary>
    /// Sends a request and runs frames (a tenth of a second of the engine's clock each few
    /// milliseconds, so retries come quickly) until the page got its answer; returns that script.
    /// </summary>
    public string Call(string json)
    {
        var before = Bridge.Plugin.Scripts.Count;
        Bridge.Plugin.Post("CallFromJS", json);
        Assert.True(Polling.Until(() => Bridge.Plugin.Scripts.Count > before, () => Engine.StepSeconds(0.1), seconds: 30), "no answer to " + json);
        return Bridge.Plugin.Scripts[before];
    }

    // The engine's end runs the cache's reset: the next test starts with its defaults and clock.
    public void Dispose() => Engine.Dispose();

    /// <summary>Local time (UTC here) that a test moves by hand.</summary>
    internal sealed class HandClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = Start;

        public override DateTimeOffset GetUtcNow() => Now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
