using System.Collections.Concurrent;
using VornLib;

namespace VornFrame;

/// <summary>
/// An event of the module bus. Its <see cref="key"/> is, unless set, the key of its class: one
/// number per event class for the run, handed out in the order the classes are first seen, so two
/// classes never share a key. Class keys start at <see cref="FirstClassKey"/>, above the small
/// numbers that products use as keys of their own.
/// </summary>
public class ModuleEvent : IPropagation
{
    public const int FirstClassKey = 0x4000_0000;

    private static readonly ConcurrentDictionary<Type, int> ClassKeys = new();
    private static int lastClassKey = FirstClassKey - 1;
    private int _key = -1;

    public int key
    {
        get => _key == -1 ? _key = KeyOf(GetType()) : _key;
        set => _key = value;
    }

    public object? sender { get; set; }

    public bool stopPropagation { get; private set; }

    /// <summary>The bus key of an event class.</summary>
    public static int KeyOf(Type eventClass)
    {
        ArgumentNullException.ThrowIfNull(eventClass);
        return ClassKeys.GetOrAdd(eventClass, static _ => Interlocked.Increment(ref lastClassKey));
    }

    public static int KeyOf<T>()
        where T : ModuleEvent => KeyOf(typeof(T));

    public void StopPropagation() => stopPropagation = true;

    public void ResumePropagation() => stopPropagation = false;
}
