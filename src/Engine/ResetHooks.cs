namespace Engine;

/// <summary>
/// How the app's own statics (services registered by type, values read once and kept, installed
/// dispatchers, id counters) go back to where a new process starts them. A type that keeps such a
/// static registers its reset once, in its static constructor, next to the fields it resets:
/// <code>static Loom() => ResetHooks.Register(() => { threadId = 0; context = null; });</code>
/// The test engine runs every hook when a test ends, so the next test starts as in a fresh process
/// and no test needs to know which statics an earlier one touched. The engine's own state needs no
/// hook: each frame host starts a new <see cref="EngineState"/>. Safe on any thread.
/// </summary>
public static class ResetHooks
{
    private static readonly List<Action> Hooks = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Hooks)
        {
            Hooks.Add(reset);
        }
    }

    /// <summary>Runs every registered reset, in the order they were registered.</summary>
    public static void RunAll()
    {
        Action[] hooks;
        lock (Hooks)
        {
            hooks = Hooks.ToArray();
        }

        foreach (var reset in hooks)
        {
            reset();
        }
    }
}
