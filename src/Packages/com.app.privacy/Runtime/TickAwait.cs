using VornLib;

namespace App.Utils;

/// <summary>Awaits a condition checked by a frame-loop timer, so waiting code resumes on the main thread inside a frame.</summary>
public static class TickAwait
{
    /// <summary>Completes once <paramref name="condition"/> holds, checking it every <paramref name="intervalSeconds"/> (0: every frame).</summary>
    public static Task Until(Func<bool> condition, float intervalSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition())
        {
            return Task.CompletedTask;
        }

        var done = new TaskCompletionSource();
        var id = -1;
        id = Tick.SetInterval(
            () =>
            {
                bool met;
                try
                {
                    met = condition();
                }
                catch (Exception e)
                {
                    Tick.ClearInterval(id);
                    done.TrySetException(e);
                    return;
                }

                if (met)
                {
                    Tick.ClearInterval(id);
                    done.TrySetResult();
                }
            },
            intervalSeconds);
        return done.Task;
    }
}
