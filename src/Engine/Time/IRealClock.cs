namespace Engine.Time;

/// <summary>A monotonic source of real seconds since the app started.</summary>
public interface IRealClock
{
    double RealSeconds { get; }
}
