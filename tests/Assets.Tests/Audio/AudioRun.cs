using Engine.Audio;
using TestSupport;

namespace Assets.Tests.Audio;

/// <summary>Runs frames with the audio they would hear: each frame advances the clock 1/30 s and pulls as much audio.</summary>
internal static class AudioRun
{
    public const double FrameSeconds = 1.0 / 30;

    public static void Seconds(TestEngine engine, double seconds)
    {
        for (var left = seconds; left > 1e-9; left -= FrameSeconds)
        {
            Frame(engine);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false after <paramref name="maxFrames"/>.</summary>
    public static bool Until(TestEngine engine, Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame(engine);
            Thread.Sleep(1); // downloads and file loads finish on other threads
        }

        return done();
    }

    /// <summary>One frame; returns the audio mixed during it.</summary>
    public static float[] Frame(TestEngine engine)
    {
        engine.Clock.Advance(FrameSeconds);
        var heard = engine.Audio.Pull(AudioMixer.SampleRate / 30);
        engine.Step();
        return heard;
    }

    public static AudioClip Constant(float value, double seconds, int rate = AudioMixer.SampleRate) =>
        new("clip", 1, rate, Enumerable.Repeat(value, (int)(seconds * rate)).ToArray());
}
