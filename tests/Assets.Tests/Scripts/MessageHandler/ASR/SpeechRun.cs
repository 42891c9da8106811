using System.Buffers.Binary;
using System.Text.Json;
using Assets.Scripts.ASR;
using Assets.Scripts.MessageHandler.ASR;
using Assets.Scripts.MessageHandler.TTS;
using DevCloud;
using Engine.Audio;
using Engine.Permissions;
using Engine.Scene;
using TestSupport;
using TestSupport.Cloud;
using VornLib;

namespace Assets.Tests.Scripts.MessageHandler.ASR;

/// <summary>
/// A headless app for the recording methods: a virtual microphone that plays a spoken pattern
/// (silence, a loud stretch, a long silence; looped), the bridge, uploads and both speech services
/// on the class's DevCloud, and frames of 1/30 s with as much audio pulled.
/// </summary>
internal sealed class SpeechRun : IDisposable
{
    /// <summary>Seconds of the microphone's pattern: quiet lead-in, speech, silence.</summary>
    public const double LeadIn = 0.3, Speech = 1.2, Silence = 2.5;

    private static readonly HttpClient Http = new();
    private readonly TempFolder _files = new();
    private int _nextId;

    public SpeechRun(TestCloud cloud, MicrophoneInput microphone = MicrophoneInput.WavFile, IReadOnlyDictionary<string, PermissionAnswer>? permissions = null)
    {
        Cloud = cloud;
        var wav = _files.Combine("voice.wav");
        File.WriteAllBytes(wav, PatternWave());
        Engine = new TestEngine(s => s with
        {
            PermissionAnswers = permissions ?? s.PermissionAnswers,
            Audio = s.Audio with { Microphone = microphone, MicrophoneFile = wav },
        });
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        Bridge = new BridgeHarness(Engine);
        CloudUploads.Use(cloud);
        AsrEndpoint.ServiceUrl = "ws://" + cloud.Host.BaseAddress.Authority;
    }

    public TestCloud Cloud { get; }

    public TestEngine Engine { get; }

    public BridgeHarness Bridge { get; }

    public void Dispose()
    {
        NativeRecordAsrCreateHandler.source = null;
        SpeechRecognizerSystem.instance.Dispose();
        CloudUploads.Forget();
        AsrEndpoint.ServiceUrl = null;
        Engine.Dispose();
        _files.Dispose();
    }

    /// <summary>The 16-bit samples of the microphone's pattern, one loop.</summary>
    public static short[] Pattern()
    {
        var samples = new short[(int)((LeadIn + Speech + Silence) * 16000)];
        var start = (int)(LeadIn * 16000);
        for (var i = start; i < start + (int)(Speech * 16000); i++)
        {
            samples[i] = (short)(i % 40 < 20 ? 6000 : -6000);
        }

        return samples;
    }

    public int Send(string method, string fields = "")
    {
        var id = ++_nextId;
        Bridge.Send(Engine, $"{{\"method\":\"{method}\",\"id\":{id}{fields}}}");
        return id;
    }

    public void SetConfig(string appId = DevCloudOptions.DefaultAsrAppId, string secretId = DevCloudOptions.DefaultAsrSecretId, string secretKey = DevCloudOptions.DefaultAsrSecretKey, int delayTime = 6000) =>
        Send("NativeSetConfig", $",\"asr\":{{\"appid\":\"{appId}\",\"secretId\":\"{secretId}\",\"secretKey\":\"{secretKey}\",\"delayTime\":{delayTime}}}");

    // A maximum duration far beyond any script's answer, so a busy machine's slow network cannot reach it.
    public int Recognise(float maxDuration = 60, float vadTime = 0.5f, int realTimeGet = 1) =>
        Send("NativeRecordAsrCreate", FormattableString.Invariant($",\"type\":\"\",\"maxDuration\":{maxDuration},\"vadTime\":{vadTime},\"realTimeGet\":{realTimeGet}"));

    /// <summary>One frame, paced for the services' real time.</summary>
    public void Frame() => Frames(1);

    public void Frames(int count) => Engine.RunFor(count * TestEngine.FrameSeconds);

    /// <summary>The answer of a request as JSON, whichever answer form the method uses; null while none came.</summary>
    public JsonElement? Answer(string method, int id)
    {
        var call = $"window.{method}{id}(";
        var script = Bridge.Plugin.Scripts.LastOrDefault(s => s.Contains(call, StringComparison.Ordinal));
        if (script == null)
        {
            return null;
        }

        var literal = script[(script.LastIndexOf(call, StringComparison.Ordinal) + call.Length)..^1];
        return JsonDocument.Parse(JsonSerializer.Deserialize<string>(literal)!).RootElement.Clone();
    }

    public JsonElement RunUntilAnswered(string method, int id, int maxFrames = 900)
    {
        Engine.RunUntil(() => Answer(method, id) != null, $"{method} {id} was answered", maxFrames * TestEngine.FrameSeconds);
        return Answer(method, id)!.Value;
    }

    /// <summary>The partial texts that reached the page, in order.</summary>
    public IReadOnlyList<(int Id, string Text)> Partials() =>
        Bridge.Plugin.Scripts
            .Where(s => s.StartsWith("if(window.NativeRecordAsrContent)window.NativeRecordAsrContent(", StringComparison.Ordinal))
            .Select(s => JsonDocument.Parse(JsonSerializer.Deserialize<string>(s["if(window.NativeRecordAsrContent)window.NativeRecordAsrContent(".Length..^1])!).RootElement)
            .Select(e => (e.GetProperty("id").GetInt32(), e.GetProperty("text").GetString()!))
            .ToList();

    // Off the main thread's context, which only frames drain.
    public static byte[] Download(string url) => Task.Run(() => Http.GetByteArrayAsync(url)).GetAwaiter().GetResult();

    /// <summary>The samples of a 16 kHz mono 16-bit WAV file, after its header is checked.</summary>
    public static byte[] WaveData(byte[] wav)
    {
        Assert.True(wav.Length >= 44, $"a WAV file of {wav.Length} bytes");
        var data = wav.Length - 44;
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(data + 36, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal((1, 1), (BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22))));
        Assert.Equal((16000, 32000), (BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28))));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(data, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        return wav[44..];
    }

    private static byte[] PatternWave()
    {
        var samples = Pattern();
        var pcm = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2 * i), samples[i]);
        }

        using var wave = NativeTalkTtsHandler.WriteToWave([pcm], 16000);
        return wave.ToArray();
    }

    private sealed class FrameLoop : Component
    {
        protected override void Update() => PlayerMainLoop.Update();
    }
}
