// Measures the engine's mixer: 32 sources playing 10 s of 48 kHz mono clips at their own volumes,
// mixed to stereo by the engine's mixer (pulled in 10 ms blocks, as a sink pulls it), next to the same mix done by a bare loop over float arrays. One timed run each (ten passes,
// for the process clock's resolution) after a warm-up; the two mixes must agree;
// prints each real-time factor (audio seconds per CPU second) and their ratio.
// Usage: dotnet run -c Release --project bench/AudioMixer [sources] [seconds]
using System.Diagnostics;
using System.Globalization;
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

// The process clock ticks in 10 ms steps here: the timed run mixes the clips ten times over.
const int Passes = 10;
(double Cpu, float[] Output) Measure(Func<float[]> mix)
{
    var process = Process.GetCurrentProcess();
    process.Refresh();
    var before = process.TotalProcessorTime;
    var output = mix();
    for (var i = 1; i < Passes; i++)
    {
        output = mix();
    }

    process.Refresh();
    return ((process.TotalProcessorTime - before).TotalSeconds, output);
}

for (var i = 0; i < 3; i++)
{
    Engine();
    Bare(); // warm-up: both paths compiled to their final code before they are timed
}

var engine = Measure(Engine);
var bare = Measure(Bare);
var largest = engine.Output.Zip(bare.Output, (a, b) => Math.Abs(a - b)).Max();
if (largest > 1e-4f)
{
    throw new InvalidOperationException($"The two mixes differ by up to {largest}.");
}

var audio = (double)frames / Rate * Passes;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sources} sources, {audio / Passes:0.#} s of audio mixed {Passes} times, 48 kHz stereo, 10 ms blocks"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"engine mixer: {engine.Cpu * 1000:0.0} ms CPU, {audio / engine.Cpu:0}x real time"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare loop:    {bare.Cpu * 1000:0.0} ms CPU, {audio / bare.Cpu:0}x real time"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio (engine / bare CPU time): {engine.Cpu / bare.Cpu:0.00} (goal: over 200x real time and at most 1.50)"));
