// Times the page's answers while the page is flooded with events it is slow to handle: the whole
// app on a headless engine paced in real time (30 frames a second, the audio pulled with them),
// the built-in page in the real browser, against an in-process DevCloud. The page's mouth-shape
// handler is made to take 120 ms, a voice call runs (its scripted user speaks, so mouth events
// come up to 30 a second), and every 10 s the page asks for the version and times the answer.
// Prints every answer's time, the longest next to the handler's time plus two frames (the goal),
// and the memory of the program and of the page at the start and the end of the call.
//   dotnet run -c Release --project bench/AnswersUnderEvents [-- seconds]
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine.Audio;
using Engine.Device;
using Platform.WebView.Chromium;
using Shell;
using TestSupport;
using TestSupport.Cloud;

var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
const double HandlerMs = 120;
const double FrameMs = 1000.0 / 30;

using var cloud = new TestCloud();
using var engine = new TestEngine(s => s with { AssetsPath = Path.Combine(s.PersistentDataPath, "..", "assets") });
Loom.Install();
ShippedWebPackage.Ship(engine.Settings.AssetsPath, cloud.Host);
var services = new LocalServices(cloud.Host.BaseAddress.ToString());
var options = new AppOptions
{
    NetworkProbeUrl = services.ProbeUrl,
    TtsServiceUrl = services.TtsServiceUrl,
    AsrServiceUrl = services.AsrServiceUrl,
    AgentRoomServiceUrl = services.AgentRoomServiceUrl,
    VoiceRoomUrl = services.VoiceRoomUrl,
    Upload = services.Upload with { PublicKey = cloud.Host.PublicKey },
};
var webViews = AppScene.StartWebViews(options);
AppScene.Load(options, webViews);

var clock = Stopwatch.StartNew();
long frames = 0;
void Frame()
{
    engine.Clock.Advance(1.0 / 30);
    engine.Audio.Pull(AudioMixer.SampleRate / 30);
    engine.Step();
    frames++;
    var due = TimeSpan.FromMilliseconds(frames * FrameMs) - clock.Elapsed;
    if (due > TimeSpan.Zero)
    {
        Thread.Sleep(due);
    }
}

// Frames go on while the page works out a value.
JsonElement? Evaluate(BrowserView view, string expression)
{
    var task = view.EvaluateAsync(expression);
    while (!task.IsCompleted)
    {
        Frame();
    }

    return task.GetAwaiter().GetResult();
}

void FramesUntil(Func<bool> done, string what, int limit = 30 * 60)
{
    for (var i = 0; !done(); i++)
    {
        if (i == limit)
        {
            throw new TimeoutException(what);
        }

        Frame();
    }
}

BrowserView? page = null;
FramesUntil(() => (page = webViews.Views.Count > 0 ? webViews.Views[^1].View : null) != null, "no web view started");
FramesUntil(() => Evaluate(page!, "document.getElementById('answer')?.dataset.version ?? null")?.ToString() == AppInfo.Version, "the page never loaded");

Evaluate(page!, "window.answerTimes = []; window.mouths = 0;" +
    "window.NativeMouthType = function () { var end = performance.now() + " + HandlerMs.ToString(CultureInfo.InvariantCulture) + "; while (performance.now() < end) {} window.mouths++; };" +
    "void callNative('NativeStartRTC', { appId: 'devcloud', token: 'devcloud-voice', channelName: 'bench', userId: 1001, audio: true, video: false }).then(function (a) { window.rtc = a; })");
FramesUntil(() => Evaluate(page!, "window.mouths")?.GetInt32() > 0, "no mouth events came in the call");

string Memory() => string.Create(CultureInfo.InvariantCulture,
    $"program {GC.GetTotalMemory(false) / 1048576.0:F1} MiB managed, {Environment.WorkingSet / 1048576.0:F0} MiB resident; page {Evaluate(page!, "performance.memory.usedJSHeapSize")?.GetDouble() / 1048576.0:F1} MiB of script heap");
var memoryAtStart = Memory();

var asked = 0;
var callStart = clock.Elapsed;
while (clock.Elapsed - callStart < TimeSpan.FromSeconds(seconds))
{
    var next = callStart + TimeSpan.FromSeconds(10 * (asked + 1));
    while (clock.Elapsed < next)
    {
        Frame();
    }

    Evaluate(page!, "(function () { var t = performance.now(); void callNative('NativeGetVersion').then(function () { answerTimes.push(performance.now() - t); }); })()");
    asked++;
}

FramesUntil(() => Evaluate(page!, "answerTimes.length")?.GetInt32() == asked, "an answer never came", 30 * 30);
var times = Evaluate(page!, "answerTimes")!.Value.EnumerateArray().Select(t => t.GetDouble()).ToArray();
var mouths = Evaluate(page!, "window.mouths")?.GetInt32();
var memoryAtEnd = Memory();

var goal = HandlerMs + (2 * FrameMs);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{seconds} s of voice call, the page's mouth-shape handler taking {HandlerMs:F0} ms; {mouths} mouth events handled"));
Console.WriteLine("answer times (ms, one every 10 s): " + string.Join(" ", times.Select(t => t.ToString("F0", CultureInfo.InvariantCulture))));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest answer {times.Max():F0} ms, median {times.Order().ElementAt(times.Length / 2):F0} ms; goal: the handler's time and two frames, {goal:F0} ms; ratio {times.Max() / goal:F2}"));
Console.WriteLine("memory at the call's start: " + memoryAtStart);
Console.WriteLine("memory at the call's end:   " + memoryAtEnd);

engine.Await(webViews.DisposeAsync().AsTask());
