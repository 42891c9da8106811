using System.Diagnostics;
using Engine.Audio;
using Engine.Device;
using Engine.Scene;
using Engine.Storage;
using Engine.Threading;
using Engine.Time;

namespace Engine.Hosting;

/// <summary>
/// Owns the main thread and runs the frames. Each frame: start the clocks' frame, drain the
/// main-thread queue, run component updates, coroutines and late updates, draw, and save changed
/// preferences. Tests step frames by hand; the desktop host runs them in real time.
/// The thread that creates the host becomes the main thread. Creating a host starts a new
/// <see cref="EngineState"/> from its settings: nothing of an earlier host's run remains.
/// </summary>
public sealed class FrameHost : IDisposable
{
    /// <summary>The frame rate used while the app has not chosen one.</summary>
    public const int DefaultFrameRate = 30;

    private readonly EngineState _state;
    private bool _disposed;

    /// <param name="settings">Folders, platform, device, screen and audio of this run.</param>
    /// <param name="clock">The real clock; a stopwatch unless a test gives a manual one.</param>
    /// <param name="openAudioSink">
    /// Opens the audio output (the window's host passes the device's); by default the settings'
    /// choice among the sinks that need no device.
    /// </param>
    public FrameHost(EngineSettings settings, IRealClock? clock = null, Func<IAudioSink>? openAudioSink = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings = settings;
        Clock = clock ?? new StopwatchClock();
        Audio = new AudioSystem(settings.Audio, openAudioSink ?? (() => HeadlessSink(settings.Audio.Output)));
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        EngineState.Current.Scene.Clear(); // an earlier host's objects get their destroy calls
        _state = new EngineState(settings, Clock, Context, Audio);
        EngineState.Install(_state);
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>Raised at the end of every frame, after the late updates: the window draws here.</summary>
    public event Action? Drawing;

    public EngineSettings Settings { get; }

    public IRealClock Clock { get; }

    public MainThreadContext Context { get; }

    /// <summary>The engine's audio: mixer, output and microphone.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Frames per second the host aims at.</summary>
    public static int EffectiveFrameRate => AppInfo.TargetFrameRate > 0 ? AppInfo.TargetFrameRate : DefaultFrameRate;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Context.IsMainThread)
        {
            throw new InvalidOperationException("Frames run on the thread that created the host.");
        }

        EngineTime.BeginFrame();
        Context.Drain();
        SceneGraph.RunUpdate();
        SceneGraph.RunCoroutines();
        SceneGraph.RunLateUpdate();
        Drawing?.Invoke();
        Preferences.Save();
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames,
    /// yielding the processor briefly between frames so work on other threads can arrive.
    /// Returns whether the condition came true.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
            if (Context.Pending == 0)
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    /// <summary>
    /// With a <see cref="ManualClock"/>: moves time forward by <paramref name="seconds"/> in frames of
    /// <paramref name="frameSeconds"/>, stepping one frame after each advance.
    /// </summary>
    public void StepSeconds(double seconds, double frameSeconds = 1.0 / DefaultFrameRate)
    {
        var manual = Clock as ManualClock ?? throw new InvalidOperationException("StepSeconds needs a manual clock.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameSeconds);

        var left = seconds;
        while (left > 1e-9)
        {
            var step = Math.Min(frameSeconds, left);
            manual.Advance(step);
            left -= step;
            Step();
        }
    }

    /// <summary>Runs frames in real time at the app's frame rate until it quits or the token is cancelled.</summary>
    public void Run(CancellationToken cancellation = default)
    {
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!cancellation.IsCancellationRequested && !AppInfo.IsQuitting)
        {
            Step();
            next += TimeSpan.FromSeconds(1.0 / EffectiveFrameRate);
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
            else if (-wait > TimeSpan.FromSeconds(0.25))
            {
                next = watch.Elapsed; // fell far behind (a long frame): don't race to catch up
            }
        }
    }

    private static IAudioSink HeadlessSink(AudioOutput output) =>
        output == AudioOutput.Manual ? new ManualAudioSink() : new NullAudioSink();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _state.Scene.Clear();
        Audio.Dispose();
        _state.Audio = null;
        _state.Preferences.Save();
        Context.Clear();
        if (SynchronizationContext.Current == Context)
        {
            SynchronizationContext.SetSynchronizationContext(null);
        }

        _state.MainThread = null;
    }
}
