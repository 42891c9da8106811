using System.Diagnostics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Logging;
using Engine.Time;

namespace TestSupport;

/// <summary>
/// A headless engine for one test: temp folders, a manual clock, a frame host stepped by hand on
/// the test's thread, and a capture of the engine log. Dispose it at the end of the test: that also
/// runs the app's <see cref="ResetHooks"/>, so the next test finds the app's statics as a new
/// process would (the engine's own state is new with every host anyway).
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly TempFolder _root = new();

    public TestEngine(Func<EngineSettings, EngineSettings>? configure = null)
    {
        EngineLog.ConsoleOutput = false;
        Log = new LogCapture();
        // Audio is pulled by hand: a test advances it by exact frame counts through Audio.
        var settings = EngineSettings.UnderRoot(_root.Path) with { Audio = new AudioSettings { Output = AudioOutput.Manual } };
        Settings = configure == null ? settings : configure(settings);
        Clock = new ManualClock();
        Host = new FrameHost(Settings, Clock);
    }

    public EngineSettings Settings { get; }

    public ManualClock Clock { get; }

    public FrameHost Host { get; }

    public LogCapture Log { get; }

    /// <summary>The manual audio sink (unless the test chose another output).</summary>
    public ManualAudioSink Audio => (ManualAudioSink)Host.Audio.Sink;

    public string Root => _root.Path;

    public void Step(int frames = 1) => Host.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000) => Host.StepUntil(condition, maxFrames);

    /// <summary>Advances the manual clock by <paramref name="seconds"/>, one frame per 1/30 s.</summary>
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>The clock's time of one <see cref="AudioFrame"/>: a frame at the engine's default rate.</summary>
    public const double FrameSeconds = 1.0 / FrameHost.DefaultFrameRate;

    /// <summary>
    /// How much faster than real time <see cref="RunUntil"/> runs the clock by default. The app's
    /// timers read the manual clock while the network, the decoders and the local services run in
    /// real time on other threads: at fifteen times real time a frame of 1/30 s takes at least
    /// 2.2 ms, more than a local peer takes to answer, and a timer of a minute passes in four
    /// seconds. Tests against peers that take time of their own (a bot's delays) run slower, tests
    /// of long timers against peers that answer at once faster.
    /// </summary>
    public const double DefaultSpeed = 15;

    /// <summary>A speed for <see cref="RunFor"/> that does not pace the frames: for runs that wait on nothing of another thread.</summary>
    public const double Unpaced = double.PositiveInfinity;

    /// <summary>The audio the sound card took in each <see cref="AudioFrame"/> (interleaved stereo).</summary>
    public event Action<float[]>? Heard;

    /// <summary>
    /// One frame as the app runs with a sound card: the clock moves <see cref="FrameSeconds"/>, the
    /// card takes as much of the mix (returned, and given to <see cref="Heard"/>), and the frame runs.
    /// </summary>
    public float[] AudioFrame()
    {
        Clock.Advance(FrameSeconds);
        var heard = Audio.Pull((int)Math.Round(AudioMixer.SampleRate * FrameSeconds));
        Heard?.Invoke(heard);
        Step();
        return heard;
    }

    /// <summary>
    /// Runs <see cref="AudioFrame"/>s for <paramref name="seconds"/> of the clock, the clock at most
    /// <paramref name="speed"/> times as fast as real time, and stops early once <paramref name="until"/>
    /// holds (checked before each frame and after the last); returns whether it holds.
    /// </summary>
    public bool RunFor(double seconds, Func<bool>? until = null, double speed = DefaultSpeed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(speed);
        var frames = (int)Math.Ceiling((seconds / FrameSeconds) - 1e-6);
        var least = TimeSpan.FromSeconds(FrameSeconds / speed);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames && until?.Invoke() != true; i++)
        {
            var started = watch.Elapsed;
            AudioFrame();
            var left = least - (watch.Elapsed - started);
            if (left > TimeSpan.Zero)
            {
                Thread.Sleep((int)Math.Ceiling(left.TotalMilliseconds));
            }
        }

        return until?.Invoke() == true;
    }

    /// <summary>
    /// Runs <see cref="AudioFrame"/>s as <see cref="RunFor"/> does until <paramref name="condition"/>
    /// holds; fails the test, naming <paramref name="what"/>, if it does not within <paramref name="seconds"/> of the clock.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 60, double speed = DefaultSpeed)
    {
        if (!RunFor(seconds, condition, speed))
        {
            throw new TimeoutException($"Within {seconds:0.###} s of frames this never happened: {what}");
        }
    }

    /// <summary>Steps frames until the task ends (or fails the test after <paramref name="maxFrames"/>).</summary>
    public T Await<T>(Task<T> task, int maxFrames = 10_000)
    {
        if (!StepUntil(() => task.IsCompleted, maxFrames))
        {
            throw new TimeoutException("The task did not finish within the frames allowed.");
        }

        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 10_000)
    {
        if (!StepUntil(() => task.IsCompleted, maxFrames))
        {
            throw new TimeoutException("The task did not finish within the frames allowed.");
        }

        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetHooks.RunAll();
        Log.Dispose();
        _root.Dispose();
    }
}
