namespace VornLib;

/// <summary>
/// A named marker that exists at most once per name within this process (other processes,
/// another copy of the app included, never see it). Safe on any thread.
/// </summary>
public sealed class ProcessMarker
{
    private static readonly HashSet<string> Names = new(StringComparer.Ordinal);

    private int _released;

    private ProcessMarker(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The marker of that name, and whether this call created it (false when it existed already).</summary>
    public static ProcessMarker Create(string name, out bool createdNew)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Names)
        {
            createdNew = Names.Add(name);
        }

        return new ProcessMarker(name);
    }

    /// <summary>Removes the marker of this name, so it may be created anew; releasing twice is harmless.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0)
        {
            return;
        }

        lock (Names)
        {
            Names.Remove(Name);
        }
    }
}
