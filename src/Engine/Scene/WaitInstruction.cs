using Engine.Time;

namespace Engine.Scene;

/// <summary>A yield value that holds its coroutine while <see cref="KeepWaiting"/> is true.</summary>
public abstract class WaitInstruction
{
    public abstract bool KeepWaiting { get; }

    /// <summary>Called when a coroutine starts waiting on this instruction.</summary>
    protected internal virtual void Begin()
    {
    }
}

/// <summary>Waits a span of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    private float _until;

    public override bool KeepWaiting => EngineTime.Time < _until;

    protected internal override void Begin() => _until = EngineTime.Time + seconds;
}

/// <summary>Waits a span of real time, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds) : WaitInstruction
{
    private double _until;

    public override bool KeepWaiting => EngineTime.Clock.RealSeconds < _until;

    protected internal override void Begin() => _until = EngineTime.Clock.RealSeconds + seconds;
}

/// <summary>Waits until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Waits a number of frames.</summary>
public sealed class WaitForFrames(int frames) : WaitInstruction
{
    private int _until;

    public override bool KeepWaiting => EngineTime.FrameCount < _until;

    protected internal override void Begin() => _until = EngineTime.FrameCount + frames;
}
