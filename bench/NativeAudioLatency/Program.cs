// Measures how long a cached sound takes from the page's play request to its first sample at the
// sink: the native player (NativePlayAudioV2) next to the engine-side player (NativePlayAudio),
// each over its own cache filled beforehand. The headless engine steps a frame and pulls 10 ms of
// audio per turn, as fast as it can, so the time is what the two paths themselves cost (cache
// lookup, file read, decode, start). Prints the median and 90th percentile of each and their ratio.
//   dotnet run -c Release --project bench/NativeAudioLatency [-- samples]
using System.Diagnostics;
using System.Globalization;
using Assets;
using Engine.Audio;
using Engine.Java;
using Engine.Scene;
using NativeAudio;
using Platform.Android.NativeAudio;
using TestSupport;
using TestSupport.Http;
using TestSupport.WebView;
using VornLib;
using WebView;

var samples = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
using var engine = new TestEngine();
using var peer = new TestHttpPeer();
peer.Map("sound.wav", PeerReply.Ok(TestWav.Constant(seconds: 0.05)));
var url = peer.Url("sound.wav");

Loom.Install();
new SceneObject("frame loop").AddComponent<FrameLoop>();
var plugin = new FakeWebViewPlugin();
var view = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
view.Init(cb: text => Main.WebViewMessage(view, text));
engine.Step();
JavaRuntime.Register(new NativeAudioManagerClass(new NativeAudioSettings { CacheFolder = Path.Combine(engine.Root, "native-audio") }));
NativeAudioService.Init();

var id = 0;
int Send(string method, string fields)
{
    id++;
    plugin.Post("CallFromJS", $"{{\"method\":\"{method}\",\"id\":{id}{fields}}}");
    return id;
}

bool Answered(string method, int request) => plugin.Scripts.Any(s => s.Contains($"window.{method}{request}(", StringComparison.Ordinal));

// One turn: a frame 10 ms on, then that 10 ms of audio; true when the audio carried sound.
bool Turn()
{
    engine.Clock.Advance((double)AudioMixer.BlockFrames / AudioMixer.SampleRate);
    engine.Step();
    return engine.Audio.Pull(AudioMixer.BlockFrames).Any(s => s != 0);
}

void Until(Func<bool> done)
{
    for (var i = 0; i < 100_000 && !done(); i++)
    {
        Turn();
        Thread.Sleep(0);
    }

    if (!done())
    {
        throw new TimeoutException("No answer.");
    }
}

double[] Measure(string playMethod, string playFields)
{
    var times = new double[samples];
    for (var n = 0; n < samples; n++)
    {
        var watch = Stopwatch.StartNew();
        var request = Send(playMethod, playFields);
        while (!Turn())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException(playMethod + " never sounded.");
            }
        }

        times[n] = watch.Elapsed.TotalMilliseconds;
        Until(() => Answered(playMethod, request)); // the short sound plays out before the next
    }

    Array.Sort(times);
    return times;
}

var nativeCache = Send("NativePlayAudioCacheV2", $",\"urls\":[\"{url}\"]");
Until(() => Answered("NativePlayAudioCacheV2", nativeCache));
var engineCache = Send("NativePlayAudioCache", $",\"url\":\"{url}\"");
Until(() => Answered("NativePlayAudioCache", engineCache));
Measure("NativePlayAudioV2", $",\"url\":\"{url}\"");
Measure("NativePlayAudio", $",\"url\":\"{url}\""); // warm-up of both paths

var native = Measure("NativePlayAudioV2", $",\"url\":\"{url}\"");
var enginePath = Measure("NativePlayAudio", $",\"url\":\"{url}\"");
static double Pick(double[] sorted, double q) => sorted[(int)Math.Min(sorted.Length - 1, Math.Floor(q * sorted.Length))];
Console.WriteLine(FormattableString.Invariant($"request to first sample of a cached sound, {samples} plays each, {peer.Hits("sound.wav")} downloads in all"));
Console.WriteLine(FormattableString.Invariant($"  native player (NativePlayAudioV2):  median {Pick(native, 0.5):F2} ms, p90 {Pick(native, 0.9):F2} ms"));
Console.WriteLine(FormattableString.Invariant($"  engine player (NativePlayAudio):    median {Pick(enginePath, 0.5):F2} ms, p90 {Pick(enginePath, 0.9):F2} ms"));
Console.WriteLine(FormattableString.Invariant($"  ratio native / engine (median):     {Pick(native, 0.5) / Pick(enginePath, 0.5):F2}"));

internal sealed class FrameLoop : Component
{
    protected override void Update() => PlayerMainLoop.Update();
}
