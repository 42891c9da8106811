using Engine.Time;

namespace Engine.Device;

/// <summary>
/// The device's vibrator. The desktop has none: each vibration is recorded (segment lengths in
/// milliseconds with their amplitudes, and how often it plays) and shown as a short shake of the
/// window for as long as its segments last.
/// </summary>
public static class Vibrator
{
    /// <summary>How far the window shakes at full amplitude, in screen pixels.</summary>
    public const float ShakePixels = 6f;

    private static State Current => EngineState.Current.Vibrator;

    /// <summary>Every vibration played so far, in order.</summary>
    public static IReadOnlyList<Vibration> Played
    {
        get
        {
            var state = Current;
            lock (state)
            {
                return state.Played.ToArray();
            }
        }
    }

    /// <summary>Plays segments of the given lengths and amplitudes (0 to 255), <paramref name="times"/> times over.</summary>
    public static void Play(long[] pattern, int[] amplitudes, int times)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(amplitudes);
        var vibration = new Vibration([.. pattern], [.. amplitudes], times);
        var seconds = pattern.Where(ms => ms > 0).Sum() * Math.Max(times, 1) / 1000.0;
        var strongest = amplitudes.Length == 0 ? 0 : amplitudes.Max();
        var state = Current;
        lock (state)
        {
            state.Played.Add(vibration);
            state.ShakeUntil = EngineTime.Clock.RealSeconds + seconds;
            state.ShakeAmplitude = Math.Clamp(strongest, 0, 255) / 255f;
        }
    }

    /// <summary>Stops the vibration under way.</summary>
    public static void Cancel()
    {
        var state = Current;
        lock (state)
        {
            state.ShakeUntil = 0;
        }
    }

    /// <summary>The window's offset now: a few pixels back and forth while a vibration lasts, else none.</summary>
    public static float ShakeOffset()
    {
        var state = Current;
        lock (state)
        {
            var now = EngineTime.Clock.RealSeconds;
            if (now >= state.ShakeUntil)
            {
                return 0f;
            }

            // Side to side about 40 times a second, at least a pixel so a faint one still shows.
            var side = (int)(now * 80) % 2 == 0 ? 1f : -1f;
            return side * Math.Max(1f, ShakePixels * state.ShakeAmplitude);
        }
    }

    /// <summary>The vibrations of one engine run (lock it to use it).</summary>
    internal sealed class State
    {
        public List<Vibration> Played { get; } = new();

        public double ShakeUntil { get; set; }

        public float ShakeAmplitude { get; set; }
    }
}

/// <summary>One vibration as played: its segments' lengths in milliseconds, their amplitudes, and how many times it plays.</summary>
public sealed record Vibration(IReadOnlyList<long> Pattern, IReadOnlyList<int> Amplitudes, int Times);
