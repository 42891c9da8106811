namespace VornLib;

/// <summary>
/// The per-frame action list a store of objects sweeps from, with the one action of its pass.
/// The list is made when the store first takes an object, and made again when it takes one after
/// the frame loop's lists were all dropped (a reset of the managers), so the store keeps sweeping.
/// Pausing the list pauses the sweep.
/// </summary>
public sealed class StoreSweep
{
    private readonly Action _pass;
    private PlayerMainLoop.InternalPlayerLoopManager? _manager;
    private InternalPlayerLoop? _loop;

    internal StoreSweep(Action pass) => _pass = pass;

    /// <summary>The store's action list; null until the store first takes an object.</summary>
    public InternalPlayerLoop? playerLoop => _loop;

    /// <summary>The id of the pass in <see cref="playerLoop"/>; -1 until then.</summary>
    public int actionId { get; private set; } = -1;

    internal void Start()
    {
        var manager = PlayerMainLoop.PlayerLoopManager();
        if (_loop != null && ReferenceEquals(manager, _manager))
        {
            return;
        }

        _manager = manager;
        _loop = manager.CreateInternal();
        actionId = _loop.SetUpdate(_pass);
    }
}
