using Engine;

namespace VornLib;

/// <summary>
/// One entry of a per-frame action list. Ids come from one counter shared by every list and kind,
/// start at 0 and are never reused. A cleared entry has id -1 and keeps its id in <see cref="oid"/>
/// until the next pass removes it.
/// </summary>
public sealed class ActionData
{
    private static int _nextId;

    static ActionData() => ResetHooks.Register(() => Volatile.Write(ref _nextId, 0));

    internal ActionData(Action fun)
    {
        Fun = fun;
        id = Interlocked.Increment(ref _nextId) - 1;
    }

    /// <summary>The id the next entry will get.</summary>
    public static int ID => Volatile.Read(ref _nextId);

    public int id { get; internal set; }

    public int oid { get; internal set; }

    public Action Fun { get; }

    public void Execute() => Fun();
}
