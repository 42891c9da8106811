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
