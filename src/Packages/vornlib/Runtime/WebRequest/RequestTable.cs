namespace VornLib;

/// <summary>
/// Requests by key, enumerated in the order they were filed: a request filed again after it left
/// (a parked one tried again) goes to the end, behind the ones that waited meanwhile, and filing a
/// key that is there already replaces it in its place.
/// </summary>
internal sealed class RequestTable
{
    private readonly LinkedList<WebAsyncRequest> _order = new();
    private readonly Dictionary<string, LinkedListNode<WebAsyncRequest>> _index = new(StringComparer.Ordinal);

    public int Count => _index.Count;

    public bool TryGetValue(string key, out WebAsyncRequest request)
    {
        if (_index.TryGetValue(key, out var node))
        {
            request = node.Value;
            return true;
        }

        request = null!;
        return false;
    }

    /// <summary>Files a request under its key: at the end, or in the place of one of the same key.</summary>
    public void Add(WebAsyncRequest request)
    {
        if (_index.TryGetValue(request.PrivateKey, out var existing))
        {
            existing.Value = request;
            return;
        }

        _index[request.PrivateKey] = _order.AddLast(request);
    }

    public bool Remove(string key)
    {
        if (!_index.Remove(key, out var node))
        {
            return false;
        }

        _order.Remove(node);
        return true;
    }

    /// <summary>The entries in the order they were filed; a copy, so the table may change while it is walked.</summary>
    public List<WebAsyncRequest> Entries() => [.. _order];
}
