using Engine.Logging;

namespace VornLib;

/// <summary>
/// One kind of action list of an <see cref="InternalPlayerLoop"/>: set, clear and the per-frame pass.
/// Main thread only. Clearing only marks an entry; the pass removes it, so actions may set and clear
/// entries from inside the pass.
/// </summary>
internal sealed class ActionList
{
    private readonly List<ActionData> _entries = new();

    public bool Running { get; set; } = true;

    public int Set(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (entry.Fun.Equals(action))
            {
                if (entry.id == -1)
                {
                    entry.id = entry.oid; // revived in place, before a pass removed it
                }

                return entry.id;
            }
        }

        var created = new ActionData(action);
        _entries.Add(created);
        return created.id;
    }

    public bool Clear(int id)
    {
        if (id < 0)
        {
            return false; // -1 marks cleared entries; no live entry has a negative id
        }

        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var entry = _entries[i];
            if (entry.id == id)
            {
                entry.oid = id;
                entry.id = -1;
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs the entries from the last set to the first; entries appended meanwhile wait for the next pass.</summary>
    public void Run()
    {
        if (!Running)
        {
            return;
        }

        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (i >= _entries.Count)
            {
                return; // the list was emptied by one of its own actions
            }

            var entry = _entries[i];
            if (entry.id == -1)
            {
                _entries.RemoveAt(i);
                continue;
            }

            try
            {
                entry.Execute();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    public void Dispose() => _entries.Clear();
}
