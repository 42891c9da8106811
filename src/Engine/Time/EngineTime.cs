namespace Engine.Time;

/// <summary>
/// The engine's clocks: real seconds since start (any thread), and the scaled game time and
/// deltas of the current frame (set by the frame host at the start of each frame).
/// </summary>
public static class EngineTime
{
    private static IRealClock _clock = new StopwatchClock();
    private static double _lastFrameReal;
    private static float _timeScale = 1f;

    /// <summary>The real clock behind every reading; the frame host sets it.</summary>
    public static IRealClock Clock => Volatile.Read(ref _clock);

    /// <summary>Real seconds since the app started, unaffected by the time scale. Safe on any thread.</summary>
    public static float RealtimeSinceStartup => (float)Clock.RealSeconds;

    /// <summary>Scaled game time at the start of the current frame.</summary>
    public static float Time { get; private set; }

    /// <summary>Scaled length of the last frame.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real length of the last frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Number of frames started so far.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>How fast game time runs against real time (1 = real time, 0 = stopped).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Starts the clocks afresh on the given real clock (the host does this once).</summary>
    public static void Reset(IRealClock clock)
    {
        Volatile.Write(ref _clock, clock ?? throw new ArgumentNullException(nameof(clock)));
        _lastFrameReal = clock.RealSeconds;
        _timeScale = 1f;
        Time = 0f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FrameCount = 0;
    }

    internal static void BeginFrame()
    {
        var now = Clock.RealSeconds;
        var real = (float)Math.Max(0, now - _lastFrameReal);
        _lastFrameReal = now;
        UnscaledDeltaTime = real;
        DeltaTime = real * _timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
