using Engine.Java;

/// <summary>Receives the paths a camera or picker screen hands back, on the main thread, once.</summary>
internal sealed class PathReceiver : JavaProxy
{
    private Action<string?>? _single;
    private Action<string[]?>? _several;

    public PathReceiver(string interfaceName, Action<string?> single)
        : base(interfaceName) => _single = single;

    public PathReceiver(string interfaceName, Action<string[]?> several)
        : base(interfaceName) => _several = several;

    /// <summary>One path, or null for none.</summary>
    public void onMediaReceived(string? path)
    {
        var single = Interlocked.Exchange(ref _single, null);
        if (single != null)
        {
            single(string.IsNullOrEmpty(path) ? null : path);
        }
        else
        {
            Interlocked.Exchange(ref _several, null)?.Invoke(string.IsNullOrEmpty(path) ? null : [path]);
        }
    }

    /// <summary>Several paths in pick order, or null for none.</summary>
    public void onMultipleMediaReceived(string[]? paths)
    {
        var several = Interlocked.Exchange(ref _several, null);
        if (several != null)
        {
            several(paths is { Length: > 0 } ? paths : null);
        }
        else
        {
            Interlocked.Exchange(ref _single, null)?.Invoke(paths is { Length: > 0 } ? paths[0] : null);
        }
    }
}
