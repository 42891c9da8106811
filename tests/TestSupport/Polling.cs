namespace TestSupport;

/// <summary>Repeats a step (a pump, a frame) until work from other threads has arrived, or gives up.</summary>
public static class Polling
{
    private const int PauseMs = 5;

    /// <summary>Runs <paramref name="step"/> every few milliseconds until <paramref name="done"/> holds; false after <paramref name="seconds"/>.</summary>
    public static bool Until(Func<bool> done, Action step, double seconds = 10)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(step);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(PauseMs);
            step();
        }

        return true;
    }

    /// <summary>Checks <paramref name="done"/> every few milliseconds until it holds, without blocking the test's thread; false after <paramref name="seconds"/>.</summary>
    public static Task<bool> UntilAsync(Func<bool> done, double seconds = 10)
    {
        ArgumentNullException.ThrowIfNull(done);
        return UntilAsync(() => Task.FromResult(done()), seconds);
    }

    /// <summary>Awaits <paramref name="done"/> every few milliseconds until it holds, without blocking the test's thread; false after <paramref name="seconds"/>.</summary>
    public static async Task<bool> UntilAsync(Func<Task<bool>> done, double seconds = 10)
    {
        ArgumentNullException.ThrowIfNull(done);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!await done())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            await Task.Delay(PauseMs);
        }

        return true;
    }
}
