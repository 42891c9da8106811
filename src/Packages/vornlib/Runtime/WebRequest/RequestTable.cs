namespace VornLib;

/// <summary>
/// Requests by key, enumerated slot by slot. A new entry takes the slot of the most recently
/// removed entry when there is one, else a new slot at the end, so the order in which waiting
/// requests are served is fixed by these rules alone.
/// </summary>
internal sealed class RequestTable
{
    private readonly List<WebAsyncRequest?> _slots = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Stack<int> _free = new();

    public int Count => _index.Count;

    public bool TryGetValue(string key, out WebAsyncRequest request)
    {
        if (_index.TryGetValue(key, out var slot))
        {
            request = _slots[slot]!;
            return true;
        }

        request = null!;
        return false;
    }

    /// <summary>Files a request under its key (replacing one of the same key in its slot).</summary>
    public void Add(WebAsyncRequest request)
    {
        if (_index.TryGetValue(request.PrivateKey, out var existing))
        {
            _slots[existing] = request;
            return;
        }

        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
            _slots[slot] = request;
        }
        else
        {
            slot = _slots.Count;
            _slots.Add(request);
        }

        _index[request.PrivateKey] = slot;
    }

    public bool Remove(string key)
    {
        if (!_index.Remove(key, out var slot))
        {
            return false;
        }

        _slots[slot] = null;
        _free.Push(slot);
        return true;
    }

    /// <summary>The entries in slot order; a copy, so the table may change while it is walked.</summary>
    public List<WebAsyncRequest> Entries() => _slots.Where(r => r != null).ToList()!;
}
