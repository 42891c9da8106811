using Engine.Time;

namespace VornLib;

/// <summary>
/// A keyed cache of released objects, oldest first, one per <typeparamref name="T"/>. An object
/// leaves by <see cref="Get"/>, by eviction when more than <see cref="maxSize"/> are held, or by the
/// sweep (every 30 frames) about <see cref="destroyDelay"/> game seconds after it was stored, unless
/// it is strong. Main thread only.
/// </summary>
public static class ObjectCache<T>
    where T : class, ICache
{
    public const uint maxSize = 200;
    public const float destroyDelay = 30f;
    private const int SweepFrames = 30;

    private static readonly LinkedList<Entry> llist = new();
    private static int _tempCount;

    /// <summary>The store's sweep: its own per-frame action list and the pass's id in it.</summary>
    public static StoreSweep sweep { get; } = new(Pass);

    /// <summary>Stores the object as the newest entry, destroying the oldest ones beyond the limit (strong ones too).</summary>
    public static void Recycle(T __t)
    {
        ArgumentNullException.ThrowIfNull(__t);
        sweep.Start();
        llist.AddLast(new Entry(__t, EngineTime.Time));
        while (llist.Count > maxSize)
        {
            var oldest = llist.First!.Value;
            llist.RemoveFirst();
            oldest.data.Destroy();
        }
    }

    /// <summary>Takes the oldest object of that key out of the cache (not destroyed); null when none.</summary>
    public static T? Get(string __key)
    {
        var node = Find(__key);
        if (node == null)
        {
            return null;
        }

        llist.Remove(node);
        return node.Value.data;
    }

    public static bool Has(string __key) => Find(__key) != null;

    /// <summary>Makes every entry expire <paramref name="time"/> seconds from now.</summary>
    public static void Refresh(float time)
    {
        foreach (var entry in llist)
        {
            entry.time = EngineTime.Time - destroyDelay + time;
        }
    }

    /// <summary>Takes the entry out and destroys its object.</summary>
    public static void Remove(Entry __lt)
    {
        if (llist.Remove(__lt))
        {
            __lt.data.Destroy();
        }
    }

    /// <summary>Removes and destroys every entry; strong ones only with <paramref name="isClearStrong"/>.</summary>
    public static void Clear(bool isClearStrong = false)
    {
        for (var node = llist.First; node != null;)
        {
            var next = node.Next;
            if (isClearStrong || !node.Value.data.isStrong)
            {
                llist.Remove(node);
                node.Value.data.Destroy();
            }

            node = next;
        }
    }

    public static int GetSize() => llist.Count;

    /// <summary>The entries, oldest first.</summary>
    public static IEnumerable<Entry> Entries => llist;

    private static LinkedListNode<Entry>? Find(string key)
    {
        for (var node = llist.First; node != null; node = node.Next)
        {
            if (node.Value.data.key == key)
            {
                return node;
            }
        }

        return null;
    }

    private static void Pass()
    {
        foreach (var entry in llist)
        {
            entry.IsUpdated = true;
        }

        if (++_tempCount < SweepFrames)
        {
            return;
        }

        _tempCount = 0;
        var now = EngineTime.Time;
        for (var node = llist.First; node != null && now - node.Value.time > destroyDelay;)
        {
            var next = node.Next;
            if (!node.Value.data.isStrong)
            {
                llist.Remove(node);
                node.Value.data.Destroy();
            }

            node = next;
        }
    }

    /// <summary>One cached object and when it was stored.</summary>
    public sealed class Entry(T data, float time)
    {
        public T data { get; } = data;

        public float time { get; internal set; } = time;

        public bool IsUpdated { get; internal set; }
    }
}
