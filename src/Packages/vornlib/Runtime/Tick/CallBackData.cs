using Engine;

namespace VornLib;

/// <summary>
/// One timer. Ids come from one counter shared by every engine and form, drawn atomically since
/// timers are registered from any thread; they start at 0 and are never reused. A cleared timer
/// has id -1. <see cref="timeout"/> is -1 for a one-shot timer and the interval for a repeating one.
/// </summary>
public class CallBackData
{
    private static int _nextId;

    static CallBackData() => ResetHooks.Register(() => Volatile.Write(ref _nextId, 0));

    internal CallBackData()
    {
        id = Interlocked.Increment(ref _nextId) - 1;
    }

    /// <summary>The id the next timer will get.</summary>
    public static int ID => Volatile.Read(ref _nextId);

    public int id { get; internal set; }

    public Action? fun { get; internal set; }

    /// <summary>Seconds between runs (or until the one run).</summary>
    public float interval { get; internal set; }

    public float timeout { get; internal set; } = -1;

    /// <summary>True: the real clock, unaffected by game-time scaling; false: the scaled game clock.</summary>
    public bool ignoreTimeScale { get; internal set; } = true;

    /// <summary>When the timer is next due, in seconds on its own clock.</summary>
    public float targetTime { get; internal set; }

    public static int GetID() => ID;

    public virtual void Execute()
    {
        var action = fun ?? throw new InvalidOperationException($"Timer {id} has no action to run.");
        action();
    }
}

/// <summary>A timer whose action takes one stored argument; without an action it does nothing.</summary>
public class CallBackData<T> : CallBackData
{
    internal CallBackData()
    {
    }

    public T arg1 { get; internal set; } = default!;

    public new Action<T>? fun { get; internal set; }

    public override void Execute() => fun?.Invoke(arg1);
}

/// <summary>A timer whose action takes two stored arguments; without an action it does nothing.</summary>
public class CallBackData<T, U> : CallBackData
{
    internal CallBackData()
    {
    }

    public T arg1 { get; internal set; } = default!;

    public U arg2 { get; internal set; } = default!;

    public new Action<T, U>? fun { get; internal set; }

    public override void Execute() => fun?.Invoke(arg1, arg2);
}

/// <summary>A timer whose action takes three stored arguments; without an action it does nothing.</summary>
public class CallBackData<T, U, V> : CallBackData
{
    internal CallBackData()
    {
    }

    public T arg1 { get; internal set; } = default!;

    public U arg2 { get; internal set; } = default!;

    public V arg3 { get; internal set; } = default!;

    public new Action<T, U, V>? fun { get; internal set; }

    public override void Execute() => fun?.Invoke(arg1, arg2, arg3);
}

/// <summary>A timer whose action takes four stored arguments; without an action it does nothing.</summary>
public class CallBackData<T, U, V, A> : CallBackData
{
    internal CallBackData()
    {
    }

    public T arg1 { get; internal set; } = default!;

    public U arg2 { get; internal set; } = default!;

    public V arg3 { get; internal set; } = default!;

    public A arg4 { get; internal set; } = default!;

    public new Action<T, U, V, A>? fun { get; internal set; }

    public override void Execute() => fun?.Invoke(arg1, arg2, arg3, arg4);
}
