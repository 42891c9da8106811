namespace Engine.Threading;

/// <summary>Where the main thread's context lives once the frame host has installed it.</summary>
public static class MainThread
{
    /// <summary>The installed context, or null before a host started (and after it ended).</summary>
    public static MainThreadContext? Context => EngineState.Current.MainThread;

    /// <summary>Whether the calling thread is the main thread.</summary>
    public static bool IsCurrent => Context?.IsMainThread ?? false;

    /// <summary>Queues an action for the next frame (from any thread).</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var context = Context ?? throw new InvalidOperationException("No main thread is running yet.");
        context.Post(static s => ((Action)s!).Invoke(), action);
    }
}
