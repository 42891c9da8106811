using System.Buffers;

namespace Engine.Scene;

/// <summary>
/// A copy of a list taken before a pass that may change it, in an array borrowed from the shared
/// pool, so that a pass run every frame allocates nothing for it. Dispose it when the pass ends.
/// </summary>
internal readonly ref struct PooledCopy<T>
{
    private readonly T[] _array;

    public PooledCopy(List<T> list)
    {
        _array = ArrayPool<T>.Shared.Rent(list.Count);
        list.CopyTo(_array);
        Items = _array.AsSpan(0, list.Count);
    }

    public ReadOnlySpan<T> Items { get; }

    public void Dispose()
    {
        // A pooled array must not keep the items alive.
        _array.AsSpan(0, Items.Length).Clear();
        ArrayPool<T>.Shared.Return(_array);
    }
}
