// Measures the voice channel's mouth-to-ear latency: a click fed into one client's virtual
// microphone until it sounds at the other client's output, both clients in one headless engine
// and joined to DevCloud's room server on this machine. The engine is paced in real time (a 10 ms
// turn: a frame, 10 ms of output pulled, then the wait for the turn's time), since the network
// side runs in real time. The path: the microphone's ring clip, 20 ms codec frames, Opus, the
// websocket to the room and back, decoding, the jitter buffer and the mixer. Prints p50 and p99 in
// milliseconds and their ratio to the codec's frame length.
//   dotnet run -c Release --project bench/ChannelLatency [-- clicks]
using System.Diagnostics;
using System.Globalization;
using DevCloud;
using Engine.Audio;
using TestSupport;
using TestSupport.Cloud;
using VoiceChannel;

var clicks = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40;
using var cloud = new TestCloud();
cloud.Host.VoiceRoom.PeerEnabled = false;
RtcEngine.ServerAddress = cloud.Host.BaseAddress;
using var engine = new TestEngine(s => s with { Audio = new AudioSettings { Output = AudioOutput.Manual, Microphone = MicrophoneInput.Feeder } });

var joined = 0;
IRtcEngine Join(uint uid, bool publish)
{
    var client = RtcEngine.CreateAgoraRtcEngine();
    client.Initialize(new RtcEngineContext { appId = "bench" });
    client.InitEventHandler(new JoinCounter(() => joined++));
    client.SetClientRole(CLIENT_ROLE_TYPE.CLIENT_ROLE_BROADCASTER);
    client.JoinChannel(DevCloudOptions.DefaultVoiceRoomToken, "latency", string.Empty, uid);
    client.UpdateChannelMediaOptions(new ChannelMediaOptions { publishMicrophoneTrack = publish });
    return client;
}

using var talker = Join(1, publish: true);
using var listener = Join(2, publish: false);

var clock = Stopwatch.StartNew();
long turns = 0;
float[] Turn()
{
    engine.Clock.Advance((double)AudioMixer.BlockFrames / AudioMixer.SampleRate);
    engine.Step();
    var block = engine.Audio.Pull(AudioMixer.BlockFrames);
    turns++;
    var due = TimeSpan.FromMilliseconds(turns * 10.0) - clock.Elapsed;
    if (due > TimeSpan.Zero)
    {
        Thread.Sleep(due);
    }

    return block;
}

while (joined < 2)
{
    Turn();
}

for (var i = 0; i < 100; i++)
{
    Turn(); // a second of silence: both sides settle and the jitter buffer fills
}

var microphone = AudioSystem.Current.Microphone;
var click = Enumerable.Repeat(0.8f, 80).ToArray(); // 5 ms at 16 kHz
var latencies = new List<double>();
for (var c = 0; c < clicks; c++)
{
    microphone.Feed(click);
    var fedAt = turns;
    var heard = false;
    while (!heard && turns - fedAt < 200)
    {
        heard = Turn().Any(s => Math.Abs(s) > 0.2f);
    }

    if (heard)
    {
        latencies.Add((turns - fedAt) * 10.0);
    }

    for (var i = 0; i < 30; i++)
    {
        Turn(); // 300 ms apart: each click is heard on its own
    }
}

latencies.Sort();
double Percentile(double p) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(p * latencies.Count) - 1)];
const double FrameMilliseconds = 20.0;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"voice channel mouth-to-ear ({latencies.Count} of {clicks} clicks heard, 10 ms resolution)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  p50 {Percentile(0.5):F0} ms, p99 {Percentile(0.99):F0} ms; codec frame {FrameMilliseconds:F0} ms"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio to the frame length: p50 {Percentile(0.5) / FrameMilliseconds:F1}x, p99 {Percentile(0.99) / FrameMilliseconds:F1}x"));
listener.LeaveChannel();
talker.LeaveChannel();
return latencies.Count == clicks ? 0 : 1;

/// <summary>Counts the joins the engines report.</summary>
internal sealed class JoinCounter(Action joined) : RtcEngineEventHandler
{
    public override void OnJoinChannelSuccess(RtcConnection connection, int elapsed) => joined();
}
