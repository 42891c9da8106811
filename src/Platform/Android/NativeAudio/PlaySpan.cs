namespace Platform.Android.NativeAudio;

/// <summary>What part of a sound a play covers and how fast it goes.</summary>
internal readonly record struct PlaySpan(float StartMs, float EndMs, float Speed)
{
    /// <summary>The fastest and slowest speeds played; others fail.</summary>
    public const float MaxSpeed = 16f;

    public static PlaySpan Whole => new(0, 0, 1);

    /// <summary>A speed the player can play: above 0 and at most <see cref="MaxSpeed"/> (NaN is not).</summary>
    public static bool IsPlayableSpeed(float speed) => speed > 0 && speed <= MaxSpeed;

    /// <summary>
    /// The clip frames from start to end for a clip of <paramref name="frames"/> frames at
    /// <paramref name="frequency"/>: a start below 0 is 0, an end at or below 0 (or past the clip)
    /// is the clip's end. Null when the start is past the clip or the end is not after the start.
    /// </summary>
    public (int Start, int End)? Frames(int frames, int frequency)
    {
        var start = ToFrame(Math.Max(0f, float.IsNaN(StartMs) ? 0f : StartMs), frequency);
        if (start >= frames)
        {
            return null;
        }

        var end = EndMs > 0 ? Math.Min(frames, ToFrame(EndMs, frequency)) : frames;
        return end > start ? (start, end) : null;
    }

    private static int ToFrame(float ms, int frequency) => (int)Math.Min(int.MaxValue, Math.Round(ms / 1000.0 * frequency));
}
