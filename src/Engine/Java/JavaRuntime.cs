namespace Engine.Java;

/// <summary>
/// The Java side as the app sees it: the registry of Java-side class implementations by class name,
/// and the count of open handles. Each frame host starts a fresh registry holding the host's own
/// classes (<see cref="AndroidPlayerClass"/>, <see cref="BuildConfigClass"/>); the desktop's
/// implementations and test fakes are registered after it. Safe on any thread.
/// </summary>
public static class JavaRuntime
{
    private static State Current => EngineState.Current.Java;

    private static Dictionary<string, JavaClassImplementation> Classes => Current.Classes;

    /// <summary>The host's activity (what <c>currentActivity</c> gives): the desktop's Android classes add their system services to it.</summary>
    public static AndroidActivity Activity => Current.Activity;

    /// <summary>Class and object handles opened and not yet released.</summary>
    public static int OpenHandles => Current.OpenHandles;

    /// <summary>Makes a class available under its <see cref="JavaSide.ClassName"/>, replacing any before it.</summary>
    public static void Register(JavaClassImplementation implementation)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        lock (Classes)
        {
            Classes[implementation.ClassName] = implementation;
        }
    }

    public static bool Unregister(string className)
    {
        lock (Classes)
        {
            return Classes.Remove(className);
        }
    }

    internal static JavaClassImplementation Find(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        lock (Classes)
        {
            return Classes.TryGetValue(className, out var found)
                ? found
                : throw new JavaException(JavaException.ClassNotFound, className);
        }
    }

    internal static void Opened() => Current.Opened();

    internal static void Released() => Current.Released();

    /// <summary>
    /// Runs a call on the Java side: a Java error passes through, any other error of the Java code
    /// reaches the app as a <see cref="JavaException"/>, as a thrown Java exception would. The call
    /// takes its values as a state rather than a closure: the app polls through here every frame.
    /// </summary>
    internal static object? Run<TState>(Func<TState, object?> call, TState state)
    {
        try
        {
            return call(state);
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw new JavaException(JavaException.RuntimeError, e.Message, e);
        }
    }

    /// <summary>The Java side of one engine run; a host's holds the host's own classes from the start.</summary>
    internal sealed class State
    {
        private int _openHandles;

        /// <summary>Before any host: no classes yet.</summary>
        public State()
        {
            Activity = new AndroidActivity();
        }

        public State(string packageId, string channelId)
        {
            var player = new AndroidPlayerClass();
            Activity = player.currentActivity;
            Add(player);
            Add(new BuildConfigClass(packageId, channelId));
        }

        public Dictionary<string, JavaClassImplementation> Classes { get; } = new(StringComparer.Ordinal);

        public AndroidActivity Activity { get; }

        public int OpenHandles => Volatile.Read(ref _openHandles);

        public void Opened() => Interlocked.Increment(ref _openHandles);

        public void Released() => Interlocked.Decrement(ref _openHandles);

        private void Add(JavaClassImplementation implementation) => Classes[implementation.ClassName] = implementation;
    }
}
