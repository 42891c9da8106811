using Engine;

/// <summary>
/// The main-thread dispatcher. <see cref="Install"/> records the main thread and its synchronisation
/// context (the frame host's main-thread queue); <see cref="Post"/> then runs an action at once on
/// the main thread, or hands it to that queue from any other thread.
/// </summary>
public static class Loom
{
    private static int threadId;
    private static SynchronizationContext? context;

    static Loom() => ResetHooks.Register(() =>
    {
        Volatile.Write(ref context, null);
        Volatile.Write(ref threadId, 0);
    });

    /// <summary>The id of the thread that ran <see cref="Install"/>; 0 before that.</summary>
    public static int ThreadId => Volatile.Read(ref threadId);

    /// <summary>Records the calling thread as the main thread; run it on the main thread once its frame host exists.</summary>
    public static void Install()
    {
        var current = SynchronizationContext.Current
            ?? throw new InvalidOperationException(
                "Loom.Install must run on the main thread after the frame host is created: this thread has no synchronisation context.");
        Volatile.Write(ref context, current);
        Volatile.Write(ref threadId, Environment.CurrentManagedThreadId);
    }

    /// <summary>Runs <paramref name="call"/> on the main thread: at once when called there, else in a coming frame. Null does nothing.</summary>
    public static void Post(Action? call)
    {
        var target = Volatile.Read(ref context)
            ?? throw new InvalidOperationException("Loom.Post was called before Loom.Install: there is no main thread to run the action on.");
        if (Environment.CurrentManagedThreadId == Volatile.Read(ref threadId))
        {
            call?.Invoke();
            return;
        }

        target.Post(static state => ((Action?)state)?.Invoke(), call);
    }
}
