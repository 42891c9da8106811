using System.Diagnostics;

namespace Engine.Time;

/// <summary>The real clock: seconds since this clock was created.</summary>
internal sealed class StopwatchClock : IRealClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double RealSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
