using System.Reflection;
using System.Text.Json;
using Assets.Scripts.MessageHandler.RTC;
using Assets.Scripts.RTC;
using Engine.Audio;
using Engine.Hosting;
using Engine.Scene;
using TestSupport;
using TestSupport.Cloud;
using VoiceChannel;
using VornLib;

namespace Assets.Tests.Scripts.MessageHandler.RTC;

/// <summary>
/// One test's app with the voice channel: the bridge over the fake web view, the main scene's video
/// canvas, DevCloud's room server, a microphone fed by the test and the output pulled by hand. Frames step the manual
/// clock by a frame's time, so timers, waits and the lip-sync analyser move on.
/// </summary>
public sealed partial class RtcRun : IDisposable
{
    public const string MouthEvent = "if(window.NativeMouthType)window.NativeMouthType(";

    private readonly BridgeHarness _bridge;
    private int _nextId;

    public RtcRun(TestCloud cloud, Func<EngineSettings, EngineSettings>? configure = null)
    {
        Cloud = cloud;
        Engine = new TestEngine(s =>
        {
            var settings = s with { Audio = new AudioSettings { Output = AudioOutput.Manual, Microphone = MicrophoneInput.Feeder } };
            return configure == null ? settings : configure(settings);
        });
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        VideoCanvasLayout.Create();
        _bridge = new BridgeHarness(Engine);
        RtcEngine.ServerAddress = cloud.Host.BaseAddress;
    }

    public TestCloud Cloud { get; }

    public TestEngine Engine { get; }

    public IReadOnlyList<string> Scripts => _bridge.Plugin.Scripts;

    public AgoraClient? Client => NativeStartRTCHandler.rtcObject?.GetComponent<AgoraClient>();

    /// <summary>Sends a request with a fresh id (the JSON fields after method and id); returns the id.</summary>
    public int Send(string method, string fields = "")
    {
        var id = ++_nextId;
        _bridge.Send(Engine, $"{{\"method\":\"{method}\",\"id\":{id}{fields}}}");
        return id;
    }

    /// <summary>Sends page texts that the app then takes in one frame, in order.</summary>
    public void SendTogether(IEnumerable<string> texts) => _bridge.SendTogether(Engine, texts);

    public int Start(string channel, int userId, string token = DevCloud.DevCloudOptions.DefaultVoiceRoomToken, string more = "") =>
        Send("NativeStartRTC", $",\"appId\":\"app-1\",\"token\":\"{token}\",\"channelName\":\"{channel}\",\"userId\":{userId}{more}");

    /// <summary>The guarded answer's object for a request, or null while there is none.</summary>
    public JsonElement? Answer(string method, int id)
    {
        var prefix = $"if(window.{method}{id})window.{method}{id}(";
        var script = Scripts.LastOrDefault(s => s.StartsWith(prefix, StringComparison.Ordinal));
        if (script == null)
        {
            return null;
        }

        var text = JsonSerializer.Deserialize<string>(script[prefix.Length..^1])!;
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>The answer's code and reason (empty when it has none); null while there is no answer.</summary>
    public (int Code, string Reason)? CodeOf(string method, int id) =>
        Answer(method, id) is { } answer
            ? (answer.GetProperty("code").GetInt32(), answer.TryGetProperty("reason", out var reason) ? reason.GetString()! : string.Empty)
            : null;

    /// <summary>The answer once it has come, stepping frames and pulling output (in about real time, for the network) until it does.</summary>
    public (int Code, string Reason) Await(string method, int id, double seconds = 10)
    {
        Assert.True(PullUntil(_ => CodeOf(method, id) != null, seconds), $"{method} {id} was not answered");
        return CodeOf(method, id)!.Value;
    }

    public bool Until(Func<bool> done, double seconds = 10) => Polling.Until(done, Frame, seconds);

    /// <summary>Pulls a frame's time of output a frame until <paramref name="heard"/> holds.</summary>
    public bool PullUntil(Func<float[], bool> heard, double seconds = 10)
    {
        var found = false;
        Polling.Until(() => found, () =>
        {
            Frame();
            found = heard(Engine.Audio.Pull(FrameOutput));
        }, seconds);
        return found;
    }

    /// <summary>Pulls <paramref name="seconds"/> of output, a frame's time a frame; returns it.</summary>
    public float[] Pull(double seconds)
    {
        var heard = new List<float>();
        for (var done = 0.0; done < seconds - 1e-9; done += FrameSeconds)
        {
            heard.AddRange(Engine.Audio.Pull(FrameOutput));
            Frame();
        }

        return [.. heard];
    }

    public static float Peak(float[] block) => block.Length == 0 ? 0 : block.Max(Math.Abs);

    /// <summary>Replaces the client's engine with one whose named calls answer as given (the rest go to the real one).</summary>
    public void Script(Dictionary<string, Func<int>> calls)
    {
        var client = Client!;
        var proxy = DispatchProxy.Create<IRtcEngine, ScriptedEngine>();
        ((ScriptedEngine)(object)proxy).Set(client.RtcEngine!, calls);
        client.RtcEngine = proxy;
    }

    public void Dispose()
    {
        WebRequestManager.instance.Release();
        Engine.Dispose();
    }

    private const double FrameSeconds = 1.0 / 30;
    private const int FrameOutput = 48_000 / 30;

    private void Frame() => Engine.StepSeconds(FrameSeconds);

    private sealed class FrameLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }

    /// <summary>An engine whose named calls are scripted; every other call goes to the real engine.</summary>
    public class ScriptedEngine : DispatchProxy
    {
        private IRtcEngine? _real;
        private Dictionary<string, Func<int>> _calls = new();

        public void Set(IRtcEngine real, Dictionary<string, Func<int>> calls)
        {
            _real = real;
            _calls = calls;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            _calls.TryGetValue(targetMethod!.Name, out var call) ? call() : targetMethod.Invoke(_real, args);
    }
}
