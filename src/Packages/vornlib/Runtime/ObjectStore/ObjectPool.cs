namespace VornLib;

/// <summary>
/// A pool of recycled objects, one per <typeparamref name="T"/>. A recycled object is handed out
/// again only after the next per-frame pass, so one frame never gets back what it just gave up;
/// when none is ready, a new one is built from the arguments. Main thread only.
/// </summary>
public static class ObjectPool<T>
    where T : class, IPool
{
    public const uint maxSize = 200;

    private static readonly List<Entry> pool = new();
    private static int totalCreated;

    /// <summary>The store's sweep: its own per-frame action list and the pass's id in it.</summary>
    public static StoreSweep sweep { get; } = new(Pass);

    /// <summary>Disposes the object and keeps it while the pool holds fewer than <see cref="maxSize"/>.</summary>
    public static void Recycle(T __obj)
    {
        ArgumentNullException.ThrowIfNull(__obj);
        sweep.Start();
        __obj.Dispose();
        if (pool.Count < maxSize)
        {
            pool.Add(new Entry(__obj));
        }
    }

    /// <summary>A ready pooled object, reset with the arguments; else a new one built with the constructor that fits them.</summary>
    public static T Get(params object[] __objs)
    {
        var index = pool.FindIndex(e => e.IsUpdated);
        if (index >= 0)
        {
            var data = pool[index].data;
            pool.RemoveAt(index);
            data.ReSet(__objs);
            return data;
        }

        var created = (T)Activator.CreateInstance(typeof(T), __objs)!;
        totalCreated++;
        return created;
    }

    public static int GetTotalCreated() => totalCreated;

    public static int GetSize() => pool.Count;

    private static void Pass()
    {
        foreach (var entry in pool)
        {
            entry.IsUpdated = true;
        }
    }

    private sealed class Entry(T data)
    {
        public T data { get; } = data;

        public bool IsUpdated { get; set; }
    }
}
