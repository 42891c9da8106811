// Measures text-to-speech playback. First, the time from a synthesis request to the first sample
// played (the mixer pulled in 10 ms blocks on a manual output, as a device would) next to DevCloud's
// own time from the request to its first audio frame, with their ratio (one run after a warm-up).
// Second, the sample reader's cost per second of audio with 10 minutes of audio cached, read at the
// start, the middle and the end: it must stay flat (ratio of end to start printed).
// Usage: dotnet run -c Release --project bench/TtsPlayback
using System.Diagnostics;
using Assets.Scripts.TTS;
using DevCloud;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;
using TestSupport;
using VornLib;

EngineLog.ConsoleOutput = false;
using var data = new TempFolder();
using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = data.Path });
cloud.Start();
using var engine = new TestEngine();
Loom.Install();
new SceneObject("frame loop").AddComponent<FrameLoop>();
TtsEndpoint.ServiceUrl = "ws://" + cloud.BaseAddress.Authority;
SpeechSynthesizerSystem3.instance.Authorization = DevCloudOptions.DefaultTtsToken;

TimeSpan FirstSample(string text)
{
    var watch = Stopwatch.StartNew();
    var speech = SpeechSynthesizerSystem3.instance.SpeakTextAsync(text, isOpenMouthType: false, "BV001", 1, 1, CancellationToken.None, null);
    TimeSpan? first = null;
    while (!speech.IsCompleted)
    {
        engine.Clock.Advance(0.01);
        var block = engine.Audio.Pull(AudioMixer.SampleRate / 100);
        if (first == null && block.Any(s => s != 0))
        {
            first = watch.Elapsed;
        }

        engine.Step();
        Thread.Sleep(1);
    }

    speech.GetAwaiter().GetResult();
    return first ?? throw new InvalidOperationException("nothing was played");
}

FirstSample("Warm up.");
var played = FirstSample("The quick brown fox jumps over the lazy dog.");
var served = cloud.TextToSpeech.Sessions.Last().FirstAudioAfter!.Value;
Console.WriteLine($"request to first sample played: {played.TotalMilliseconds:F1} ms");
Console.WriteLine($"DevCloud request to first audio frame: {served.TotalMilliseconds:F1} ms");
Console.WriteLine($"ratio: {played / served:F2}");

// 10 minutes of 24 kHz audio in 200 ms chunks, read in 1024-sample blocks as the mixer asks.
const int Rate = VolcEngineTTS.sampleRate;
var cache = new PcmCache();
for (var i = 0; i < 10 * 60 * 5; i++)
{
    cache.Add(new float[Rate / 5]);
}

// Ten seconds of steady playback from a position (the reader's place set there first, untimed).
const int Seconds = 10;
double NanosecondsPerAudioSecond(int from)
{
    var block = new float[1024];
    cache.Read(block, from);
    var watch = Stopwatch.StartNew();
    for (var at = from; at < from + (Seconds * Rate); at += block.Length)
    {
        cache.Read(block, at);
    }

    return watch.Elapsed.TotalMilliseconds * 1e6 / Seconds;
}

NanosecondsPerAudioSecond(0);
var start = NanosecondsPerAudioSecond(0);
var middle = NanosecondsPerAudioSecond(5 * 60 * Rate);
var end = NanosecondsPerAudioSecond((10 * 60 * Rate) - (Seconds * Rate));
Console.WriteLine($"reader per audio second at 0 min: {start / 1000:F1} us, at 5 min: {middle / 1000:F1} us, at 10 min: {end / 1000:F1} us");
Console.WriteLine($"ratio 10 min / 0 min: {end / start:F2}");

cloud.Stop();
Ws.WebsocketForJsonImpl.instance.Dispose();

internal sealed class FrameLoop : Component
{
    protected override void Update() => PlayerMainLoop.Update();
}
