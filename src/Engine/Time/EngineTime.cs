namespace Engine.Time;

/// <summary>
/// The engine's clocks: real seconds since start (any thread), and the scaled game time and
/// deltas of the current frame (set by the frame host at the start of each frame).
/// </summary>
public static class EngineTime
{
    private static State Current => EngineState.Current.Time;

    /// <summary>The real clock behind every reading; the frame host sets it.</summary>
    public static IRealClock Clock => Current.Clock;

    /// <summary>Real seconds since the app started, unaffected by the time scale. Safe on any thread.</summary>
    public static float RealtimeSinceStartup => (float)Clock.RealSeconds;

    /// <summary>Scaled game time at the start of the current frame.</summary>
    public static float Time => Current.Time;

    /// <summary>Scaled length of the last frame.</summary>
    public static float DeltaTime => Current.DeltaTime;

    /// <summary>Real length of the last frame.</summary>
    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    /// <summary>Number of frames started so far.</summary>
    public static int FrameCount => Current.FrameCount;

    /// <summary>How fast game time runs against real time (1 = real time, 0 = stopped).</summary>
    public static float TimeScale
    {
        get => Current.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or more.");
            }

            Current.TimeScale = value;
        }
    }

    internal static void BeginFrame() => Current.BeginFrame();

    /// <summary>The clocks of one engine run, started on its real clock.</summary>
    internal sealed class State(IRealClock clock)
    {
        private double _lastFrameReal = clock.RealSeconds;

        public IRealClock Clock { get; } = clock;

        public float TimeScale { get; set; } = 1f;

        public float Time { get; private set; }

        public float DeltaTime { get; private set; }

        public float UnscaledDeltaTime { get; private set; }

        public int FrameCount { get; private set; }

        public void BeginFrame()
        {
            var now = Clock.RealSeconds;
            var real = (float)Math.Max(0, now - _lastFrameReal);
            _lastFrameReal = now;
            UnscaledDeltaTime = real;
            DeltaTime = real * TimeScale;
            Time += DeltaTime;
            FrameCount++;
        }
    }
}
