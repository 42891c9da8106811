// Measures the microphone's latency to the recognition socket: from the moment a sample is written
// into the microphone's ring (an audio thread pulls the mix every 10 ms, as a device does) to the
// moment the frame holding it is handed to the socket (once a frame, on the main thread, at 30 frames
// a second). Runs one 30 s recognition against an in-process DevCloud that never answers, and prints
// the median and 99th percentile next to the frame period, with their ratios (goal: p99 at most 1.2
// frames). Each frame's latency is taken for its newest sample.
//   dotnet run -c Release --project bench/MicToSocket [-- seconds]
using System.Diagnostics;
using System.Globalization;
using Assets.Scripts.ASR;
using DevCloud;
using DevCloud.Faults;
using DevCloud.Speech;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;
using Ostrel;
using TestSupport;
using VornLib;

var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
const double FramePeriod = 1.0 / 30;
const int FrameSamples = 160;

EngineLog.ConsoleOutput = false;
using var data = new TempFolder();
using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = data.Path });
cloud.Start();
cloud.Faults.Next(SpeechRecognitionService.ServiceName, Fault.NeverAnswer);
using var engine = new TestEngine();
Loom.Install();
new SceneObject("frame loop").AddComponent<FrameLoop>();
AsrEndpoint.ServiceUrl = "ws://" + cloud.BaseAddress.Authority;
var holder = SpeechRecognizerSystem4.instance;
holder.appid = DevCloudOptions.DefaultAsrAppId;
holder.secretId = DevCloudOptions.DefaultAsrSecretId;
holder.secretKey = DevCloudOptions.DefaultAsrSecretKey;

var watch = Stopwatch.StartNew();
var microphone = AudioSystem.Current.Microphone;

// The audio thread: 10 ms of mix every 10 ms; after each pull, when and up to which sample the ring was written.
var written = new List<(double At, long Samples)>();
using var stop = new CancellationTokenSource();
var audio = new Thread(() =>
{
    var next = watch.Elapsed.TotalSeconds;
    while (!stop.IsCancellationRequested)
    {
        engine.Audio.Pull(AudioMixer.SampleRate / 100);
        var count = microphone.GetRecordedSamples(null);
        lock (written)
        {
            written.Add((watch.Elapsed.TotalSeconds, count));
        }

        next += 0.01;
        var wait = next - watch.Elapsed.TotalSeconds;
        if (wait > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
})
{ IsBackground = true, Priority = ThreadPriority.AboveNormal };

var recognition = SpeechRecognizerSystem.instance.Recognizer(CancellationToken.None, 0.8f, (float)seconds + 5, 0);

// Subscribed after the recognition's own handler, so each stamp follows that frame's send.
var sent = new List<double>();
Mic.Instance.OnSampleReady += (_, _) => sent.Add(watch.Elapsed.TotalSeconds);
audio.Start();

var frameStart = watch.Elapsed.TotalSeconds;
var last = frameStart;
while (watch.Elapsed.TotalSeconds - frameStart < seconds)
{
    var now = watch.Elapsed.TotalSeconds;
    engine.Clock.Advance(now - last);
    last = now;
    engine.Step();
    var wait = frameStart + (Math.Floor((watch.Elapsed.TotalSeconds - frameStart) / FramePeriod) + 1) * FramePeriod - watch.Elapsed.TotalSeconds;
    Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, wait)));
}

stop.Cancel();
audio.Join();
if (recognition.IsCompleted)
{
    throw new InvalidOperationException("The recognition ended before the measurement did.");
}

// Frame j holds samples [160 j, 160 j + 160); its newest sample was written by the first pull that reached past it.
var latencies = new List<double>();
lock (written)
{
    var pull = 0;
    for (var j = 0; j < sent.Count; j++)
    {
        var newest = ((long)j + 1) * FrameSamples - 1;
        while (pull < written.Count && written[pull].Samples <= newest)
        {
            pull++;
        }

        if (pull == written.Count)
        {
            break;
        }

        latencies.Add(sent[j] - written[pull].At);
    }
}

latencies.Sort();
double Percentile(double p) => latencies[(int)Math.Min(latencies.Count - 1, Math.Ceiling(p * latencies.Count) - 1)];
var p50 = Percentile(0.50);
var p99 = Percentile(0.99);
var frames = cloud.SpeechRecognition.Sessions.Last().Frames;
Console.WriteLine($"{latencies.Count} frames measured over {seconds:F0} s ({frames} reached DevCloud)");
Console.WriteLine($"frame period: {FramePeriod * 1000:F1} ms");
Console.WriteLine($"sample captured to frame sent: p50 {p50 * 1000:F1} ms, p99 {p99 * 1000:F1} ms");
Console.WriteLine($"ratio to the frame period: p50 {p50 / FramePeriod:F2}, p99 {p99 / FramePeriod:F2} (goal p99 <= 1.20)");

Ws.WebsocketForJsonImpl.instance.Dispose();
cloud.Stop();

internal sealed class FrameLoop : Component
{
    protected override void Update() => PlayerMainLoop.Update();
}
