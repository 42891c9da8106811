using TestSupport;

namespace VornLib.Tests.Tick;

/// <summary>What holds in a process that has not used the frame loop yet, checked on a fresh copy of the library.</summary>
public sealed class FreshProcessTests : IDisposable
{
    private readonly FreshAssembly _fresh = new(typeof(PlayerMainLoop).Assembly);

    public void Dispose() => _fresh.Dispose();

    [Fact]
    public void Action_and_timer_ids_each_start_at_0_and_are_never_reused()
    {
        Assert.Equal(0, _fresh.Call("VornLib.ActionData", "get_ID"));
        Assert.Equal(0, _fresh.Call("VornLib.CallBackData", "GetID"));

        Action first = () => { };
        Assert.Equal(0, _fresh.Call("VornLib.PlayerLoop", "SetUpdate", first));
        Assert.Equal(1, _fresh.Call("VornLib.PlayerLoop", "SetLateUpdate", new Action(() => { })));
        Assert.True((bool)_fresh.Call("VornLib.PlayerLoop", "ClearUpdate", 0)!);
        _fresh.Call("VornLib.PlayerMainLoop", "Update");
        Assert.Equal(2, _fresh.Call("VornLib.PlayerLoop", "SetUpdate", first));

        Assert.Equal(0, _fresh.Call("VornLib.Tick", "SetTimeout", new Action(() => { }), 0f, true));
        Assert.Equal(1, _fresh.Call("VornLib.Tick", "SetInterval", new Action(() => { }), 0f, true));
    }

    [Fact]
    public void The_shared_members_come_first_and_the_managers_can_dispose_them()
    {
        // Own members made before anything touches the facades: the shared ones still run first,
        // since each manager makes its shared member when it is made itself.
        dynamic loops = _fresh.Call("VornLib.PlayerMainLoop", "PlayerLoopManager")!;
        dynamic ticks = _fresh.Call("VornLib.PlayerMainLoop", "TickManager")!;
        dynamic ownLoop = loops.CreateInternal();
        dynamic ownTick = ticks.CreateInternal();
        var order = new List<string>();
        ownLoop.SetUpdate(new Action(() => order.Add("own loop")));
        ownTick.SetTimeout(new Action(() => order.Add("own timer")), 0f, true);
        _fresh.Call("VornLib.PlayerLoop", "SetUpdate", new Action(() => order.Add("shared loop")));
        _fresh.Call("VornLib.Tick", "SetTimeout", new Action(() => order.Add("shared timer")), 0f, true);

        _fresh.Call("VornLib.PlayerMainLoop", "Update");

        Assert.Equal(["shared timer", "own timer", "shared loop", "own loop"], order);
        dynamic sharedLoop = _fresh.Call("VornLib.PlayerLoop", "Instance")!;
        dynamic sharedTick = _fresh.Call("VornLib.Tick", "Instance")!;
        Assert.True(loops.Dispose(sharedLoop));
        Assert.True(ticks.Dispose(sharedTick));
        Assert.False(loops.Dispose(sharedLoop));
        Assert.True(loops.Dispose(ownLoop));
    }
}
