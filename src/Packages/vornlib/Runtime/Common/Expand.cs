/// <summary>Small operations on arrays, lists and maps.</summary>
public static class Expand
{
    /// <summary>A new list with the same elements (shallow).</summary>
    public static List<T> Clone<T>(this List<T> list) => new(list);

    public static void ForEach<T>(this T[] array, Action<T> action)
    {
        foreach (var item in array)
        {
            action(item);
        }
    }

    /// <summary>Calls the action on each element of a copy of the list, so the action may change the list.</summary>
    public static void SafeForEach<T>(this List<T> list, Action<T> action) => list.ToArray().ForEach(action);

    /// <summary>The same as <see cref="ForEach{T}"/>: an array cannot change its length under the action.</summary>
    public static void SafeForEach<T>(this T[] array, Action<T> action) => array.ForEach(action);

    /// <summary>The index of the first present element that equals the value by its own equality; -1 when none.</summary>
    public static int IndexOf<T>(this T[] array, T value)
    {
        for (var i = 0; i < array.Length; i++)
        {
            if (array[i] is { } item && item.Equals(value))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The first key, in the map's order, whose value equals the given one; the default key when none.</summary>
    public static TKey? GetKey<TKey, TValue>(this Dictionary<TKey, TValue> map, TValue value)
        where TKey : notnull
    {
        foreach (var (key, item) in map)
        {
            if (EqualityComparer<TValue>.Default.Equals(item, value))
            {
                return key;
            }
        }

        return default;
    }

    /// <summary>Whether the object's exact class is the type (a subclass does not count).</summary>
    public static bool IsInstance(this object obj, Type type) => obj.GetType() == type;

    public static bool IsInstance<T>(this object obj) => obj.IsInstance(typeof(T));
}
