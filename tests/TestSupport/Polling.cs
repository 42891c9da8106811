namespace TestSupport;

/// <summary>Repeats a step (a pump, a frame) until work from other threads has arrived, or gives up.</summary>
public static class Polling
{
    /// <summary>Runs <paramref name="step"/> every few milliseconds until <paramref name="done"/> holds; false after <paramref name="seconds"/>.</summary>
    public static bool Until(Func<bool> done, Action step, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(5);
            step();
        }

        return true;
    }
}
