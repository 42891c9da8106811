// Measures the engine's mixer: 32 sources playing 10 s of 48 kHz mono clips at their own volumes,
// mixed to stereo by the engine's mixer (pulled in 10 ms blocks, as a sink pulls it), next to the
// same mix done by bare loops over float arrays: a scalar one, and a vectorised one (every source
// multiplied and added into one mono block with TensorPrimitives, the block copied into both
// channels with 128-bit shuffles), the strongest a hand-written mix gets. After a warm-up of some
// seconds, 101 rounds of one mix of each side in turn (the mixes must agree); prints each side's
// median time, its real-time factor (audio seconds per second) and the ratios.
// Usage: dotnet run -c Release --project bench/AudioMixer [sources] [seconds]
using System.Diagnostics;
using System.Globalization;
using System.Numerics.Tensors;
using System.Runtime.Intrinsics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using TestSupport;

var sources = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 32;
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
const int Rate = AudioMixer.SampleRate;
const int Block = AudioMixer.BlockFrames;
var frames = (int)(seconds * Rate) / Block * Block;

EngineLog.ConsoleOutput = false;
using var folder = new TempFolder();
using var host = new FrameHost(EngineSettings.UnderRoot(folder.Path) with { Audio = new AudioSettings { Output = AudioOutput.Manual } });

var random = new Random(7);
var clips = Enumerable.Range(0, sources).Select(_ => Enumerable.Range(0, frames).Select(_ => (float)((random.NextDouble() * 2) - 1)).ToArray()).ToArray();
var volumes = Enumerable.Range(0, sources).Select(i => 0.2f + (0.6f * i / sources)).ToArray();
var players = clips.Select((samples, i) =>
{
    var player = new SceneObject("source " + i).AddComponent<AudioSource>();
    player.Clip = new AudioClip("noise " + i, 1, Rate, samples);
    player.Volume = volumes[i];
    return player;
}).ToArray();

float[] Engine()
{
    foreach (var player in players)
    {
        player.Play();
    }

    var output = new float[frames * 2];
    var pulled = new float[Block * 2];
    for (var at = 0; at < frames; at += Block)
    {
        host.Audio.Mixer.Render(pulled);
        pulled.CopyTo(output, at * 2);
    }

    return output;
}

float[] Bare()
{
    var output = new float[frames * 2];
    var block = new float[Block * 2];
    for (var at = 0; at < frames; at += Block)
    {
        Array.Clear(block);
        for (var s = 0; s < sources; s++)
        {
            var clip = clips[s];
            var volume = volumes[s];
            for (var i = 0; i < Block; i++)
            {
                var v = clip[at + i] * volume;
                block[2 * i] += v;
                block[(2 * i) + 1] += v;
            }
        }

        block.CopyTo(output, at * 2);
    }

    return output;
}

float[] Vectorised()
{
    var output = new float[frames * 2];
    var block = new float[Block * 2];
    var mono = new float[Block];
    var (firstTwo, lastTwo) = (Vector128.Create(0, 0, 1, 1), Vector128.Create(2, 2, 3, 3));
    for (var at = 0; at < frames; at += Block)
    {
        Array.Clear(mono);
        for (var s = 0; s < sources; s++)
        {
            TensorPrimitives.MultiplyAdd(clips[s].AsSpan(at, Block), volumes[s], mono, mono);
        }

        // The mono sum is the whole block: written into both channels, nothing to add to.
        for (var i = 0; i < Block; i += 4)
        {
            var four = Vector128.Create<float>(mono.AsSpan(i, 4));
            Vector128.Shuffle(four, firstTwo).CopyTo(block, 2 * i);
            Vector128.Shuffle(four, lastTwo).CopyTo(block, (2 * i) + 4);
        }

        block.CopyTo(output, at * 2);
    }

    return output;
}

// Warm-up: every path run until the runtime has recompiled it to its final, optimised code (it
// does so in the background after a method's first calls, later on a busy machine), so that a
// first-tier compilation of the vector code is not what gets timed.
var warming = Stopwatch.StartNew();
for (var i = 0; i < 3 || warming.Elapsed < TimeSpan.FromSeconds(3); i++)
{
    Engine();
    Vectorised();
    Bare();
}

// Rounds of one mix of each side in turn, each timed on the wall clock: on a shared machine a
// round disturbed by other work shows in one side's round only, and the medians leave it out.
const int Rounds = 101;
var sides = new (string Name, Func<float[]> Mix, List<double> Seconds)[]
{
    ("engine mixer", Engine, []),
    ("vectorised loop", Vectorised, []),
    ("scalar loop", Bare, []),
};
var outputs = new float[sides.Length][];
for (var round = 0; round < Rounds; round++)
{
    for (var s = 0; s < sides.Length; s++)
    {
        var watch = Stopwatch.StartNew();
        outputs[s] = sides[s].Mix();
        sides[s].Seconds.Add(watch.Elapsed.TotalSeconds);
    }
}

foreach (var other in outputs[1..])
{
    var largest = outputs[0].Zip(other, (a, b) => Math.Abs(a - b)).Max();
    if (largest > 1e-4f)
    {
        throw new InvalidOperationException($"The mixes differ by up to {largest}.");
    }
}

var audio = (double)frames / Rate;
var medians = sides.Select(side => side.Seconds.Order().ElementAt(Rounds / 2)).ToArray();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sources} sources, {audio:0.#} s of audio, 48 kHz stereo, 10 ms blocks; medians of {Rounds} interleaved rounds"));
for (var s = 0; s < sides.Length; s++)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sides[s].Name + ":",-17}{medians[s] * 1000,6:0.0} ms, {audio / medians[s]:0}x real time"));
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio (engine / vectorised loop): {medians[0] / medians[1]:0.00} (goal: at most 1.20)"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio (engine / scalar loop): {medians[0] / medians[2]:0.00}"));
