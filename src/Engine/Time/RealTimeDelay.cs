using Engine.Threading;

namespace Engine.Time;

/// <summary>Waits of real time that end on the main thread, checked once a frame against the engine's clock.</summary>
public static class RealTimeDelay
{
    /// <summary>A task that completes on the main thread in the first frame at least <paramref name="seconds"/> from now.</summary>
    public static Task Wait(double seconds) => Wait(seconds, CancellationToken.None);

    /// <summary>As <see cref="Wait(double)"/>; the task is cancelled in the first frame after <paramref name="token"/> is.</summary>
    public static Task Wait(double seconds, CancellationToken token)
    {
        var until = EngineTime.Clock.RealSeconds + seconds;
        var done = new TaskCompletionSource();
        void Check()
        {
            if (token.IsCancellationRequested)
            {
                done.TrySetCanceled(token);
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
