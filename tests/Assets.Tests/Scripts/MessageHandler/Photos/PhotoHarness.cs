using System.Text.Json;
using System.Text.RegularExpressions;
using Assets.Scripts;
using BuildClient;
using Engine.Java;
using Engine.Permissions;
using Engine.Scene;
using ObjectStorage;
using Platform.Android.Media;
using TencentOss;
using TestSupport;
using TestSupport.Cloud;
using VornLib;

namespace Assets.Tests.Scripts.MessageHandler.Photos;

/// <summary>
/// One test's app over the shared test cloud: the bridge, uploads pointed at the cloud, the camera
/// and gallery stand-ins with the test's settings, and the page's answers read back as JSON.
/// </summary>
public sealed partial class PhotoHarness : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly BridgeHarness _bridge;
    private int _nextId;

    public PhotoHarness(TestCloud cloud, params string[] refused)
    {
        Engine = new TestEngine(settings => settings with
        {
            PermissionAnswers = refused.ToDictionary(permission => permission, _ => PermissionAnswer.Denied),
        });
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        _bridge = new BridgeHarness(Engine);
        GlobalSettings.config = new ConfigText { devType = "qa" };
        OssHelperV2.publicKey = cloud.Host.PublicKey;
        OssHelperV2.TestServiceHost = cloud.Host.BaseAddress.ToString();
        ObjectStorageConfig.DefaultEndpoint = cloud.Host.ObjectStoreEndpoint;
    }

    /// <summary>Sets up the camera's stand-in.</summary>
    public PhotoHarness With(CameraSettings camera)
    {
        JavaRuntime.Register(new CameraPluginClass(camera));
        return this;
    }

    /// <summary>Sets up the gallery's stand-in.</summary>
    public PhotoHarness With(GallerySettings gallery)
    {
        JavaRuntime.Register(new GalleryPluginClass(gallery));
        return this;
    }

    public TestEngine Engine { get; }

    public TempFolder Files { get; } = new();

    public BridgeHarness Bridge => _bridge;

    /// <summary>Sends a request of <paramref name="method"/> with the JSON fields <paramref name="fields"/>; returns its id.</summary>
    public int Send(string method, string fields = "")
    {
        var id = ++_nextId;
        _bridge.Send(Engine, $"{{\"method\":\"{method}\",\"id\":{id}{fields}}}");
        return id;
    }

    /// <summary>The answers to a request so far, each as the answer object's JSON.</summary>
    public IReadOnlyList<JsonElement> Answers(string method, int id) =>
        _bridge.Plugin.Scripts
            .Select(script => AnswerCall().Match(script))
            .Where(match => match.Success && match.Groups["method"].Value == method && match.Groups["id"].Value == id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Select(match => JsonDocument.Parse(JsonSerializer.Deserialize<string>(match.Groups["json"].Value)!).RootElement.Clone())
            .ToList();

    /// <summary>Steps frames until the request is answered; the answer's code, URL field and message.</summary>
    public (int Code, string Url, string Message) Await(string method, int id, string urlField, int maxFrames = 3000)
    {
        Engine.StepUntil(() => Answers(method, id).Count > 0, maxFrames);
        var answers = Answers(method, id);
        Assert.Single(answers);
        var answer = answers[0];
        return (answer.GetProperty("code").GetInt32(), answer.GetProperty(urlField).GetString()!, answer.GetProperty("message").GetString()!);
    }

    public static byte[] Download(string url) => Task.Run(() => Http.GetByteArrayAsync(url)).GetAwaiter().GetResult();

    /// <summary>Writes a file in the test's folder and returns its path.</summary>
    public string Write(string name, byte[] content)
    {
        var path = Files.Combine(name);
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>The files left in a compression folder of the temporary cache folder.</summary>
    public string[] Left(string folder)
    {
        var path = Path.Combine(Engine.Settings.TemporaryCachePath, folder);
        return Directory.Exists(path) ? Directory.GetFiles(path) : [];
    }

    public void Dispose()
    {
        WebRequestManager.instance.Release();
        GlobalSettings.config = null;
        OssHelperV2.publicKey = string.Empty;
        OssHelperV2.TestServiceHost = null;
        ObjectStorageConfig.DefaultEndpoint = null;
        Engine.Dispose();
        Files.Dispose();
    }

    private sealed class FrameLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }

    // if(window.M7)window.M7("...") for guarded answers, window.M7("...") for unguarded ones.
    [GeneratedRegex("""^(?:if\(window\.\w+\))?window\.(?<method>[A-Za-z]+)(?<id>\d+)\((?<json>".*")\)$""")]
    private static partial Regex AnswerCall();
}
