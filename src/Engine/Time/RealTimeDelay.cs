using Engine.Threading;

namespace Engine.Time;

/// <summary>Waits of real time that end on the main thread, checked once a frame against the engine's clock.</summary>
public static class RealTimeDelay
{
    /// <summary>
    /// A task that completes on the main thread in the first frame at least <paramref name="seconds"/>
    /// from now; once <paramref name="cancel"/> is cancelled it is cancelled at the next frame and
    /// checks no more.
    /// </summary>
    public static Task Wait(double seconds, CancellationToken cancel = default)
    {
        var until = EngineTime.Clock.RealSeconds + seconds;
        var done = new TaskCompletionSource();
        void Check()
        {
            if (cancel.IsCancellationRequested)
            {
                done.TrySetCanceled(cancel);
            }
            else if (EngineTime.Clock.RealSeconds >= until)
            {
                done.TrySetResult();
            }
            else
            {
                MainThread.Post(Check);
            }
        }

        MainThread.Post(Check);
        return done.Task;
    }
}
