using Engine;
using TestSupport;

namespace VornLib.Tests.Tick;

/// <summary>What holds in a process that has not used the frame loop yet: each test starts after the resets a new process has.</summary>
public sealed class FreshProcessTests : IDisposable
{
    private readonly TestEngine _engine;

    public FreshProcessTests()
    {
        ResetHooks.RunAll();
        _engine = new TestEngine();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Action_and_timer_ids_each_start_at_0_and_are_never_reused()
    {
        Assert.Equal(0, ActionData.ID);
        Assert.Equal(0, CallBackData.GetID());

        Action first = () => { };
        Assert.Equal(0, PlayerLoop.SetUpdate(first));
        Assert.Equal(1, PlayerLoop.SetLateUpdate(() => { }));
        Assert.True(PlayerLoop.ClearUpdate(0));
        PlayerMainLoop.Update();
        Assert.Equal(2, PlayerLoop.SetUpdate(first));

        Assert.Equal(0, VornLib.Tick.SetTimeout(() => { }, 0f, true));
        Assert.Equal(1, VornLib.Tick.SetInterval(() => { }, 0f, true));
    }

    [Fact]
    public void The_shared_members_come_first_and_the_managers_can_dispose_them()
    {
        // Own members made before anything touches the facades: the shared ones still run first,
        // since each manager makes its shared member when it is made itself.
        var loops = PlayerMainLoop.PlayerLoopManager();
        var ticks = PlayerMainLoop.TickManager();
        var ownLoop = loops.CreateInternal();
        var ownTick = ticks.CreateInternal();
        var order = new List<string>();
        ownLoop.SetUpdate(() => order.Add("own loop"));
        ownTick.SetTimeout(() => order.Add("own timer"), 0f, true);
        PlayerLoop.SetUpdate(() => order.Add("shared loop"));
        VornLib.Tick.SetTimeout(() => order.Add("shared timer"), 0f, true);

        PlayerMainLoop.Update();

        Assert.Equal(["shared timer", "own timer", "shared loop", "own loop"], order);
        var sharedLoop = PlayerLoop.Instance();
        var sharedTick = VornLib.Tick.Instance();
        Assert.True(loops.Dispose(sharedLoop));
        Assert.True(ticks.Dispose(sharedTick));
        Assert.False(loops.Dispose(sharedLoop));
        Assert.True(loops.Dispose(ownLoop));
    }
}
