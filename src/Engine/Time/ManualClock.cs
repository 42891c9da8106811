namespace Engine.Time;

/// <summary>A clock that only moves when told to, so tests can run hours of timers in milliseconds.</summary>
public sealed class ManualClock : IRealClock
{
    private long _ticks;

    public ManualClock(double startSeconds = 0)
    {
        _ticks = TimeSpan.FromSeconds(startSeconds).Ticks;
    }

    public double RealSeconds => TimeSpan.FromTicks(Interlocked.Read(ref _ticks)).TotalSeconds;

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never runs backwards.");
        }

        Interlocked.Add(ref _ticks, TimeSpan.FromSeconds(seconds).Ticks);
    }
}
