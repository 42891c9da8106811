using System.Diagnostics.CodeAnalysis;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// A map that enumerates its values in the order their keys were first added (setting a present
/// key keeps its place). Removing a key costs the same however large the map is: the order is a
/// linked list, so nothing after the removed value moves. Not thread-safe.
/// </summary>
internal sealed class InsertionOrderedMap<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<TValue>> nodes;
    private readonly LinkedList<TValue> order = new();

    public InsertionOrderedMap(IEqualityComparer<TKey> comparer)
        : this(0, comparer)
    {
    }

    public InsertionOrderedMap(int capacity, IEqualityComparer<TKey> comparer) => nodes = new(capacity, comparer);

    public int Count => nodes.Count;

    /// <summary>The values, in insertion order.</summary>
    public IEnumerable<TValue> Values => order;

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        if (nodes.TryGetValue(key, out var node))
        {
            value = node.Value;
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>Replaces the value of a present key in its place, or adds the key at the end.</summary>
    public void Set(TKey key, TValue value)
    {
        if (nodes.TryGetValue(key, out var node))
        {
            node.Value = value;
        }
        else
        {
            nodes.Add(key, order.AddLast(value));
        }
    }

    public bool Remove(TKey key)
    {
        if (!nodes.Remove(key, out var node))
        {
            return false;
        }

        order.Remove(node);
        return true;
    }

    public void Clear()
    {
        nodes.Clear();
        order.Clear();
    }
}
