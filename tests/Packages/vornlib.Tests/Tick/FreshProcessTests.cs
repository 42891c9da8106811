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
        var loops = PlayerMainLoop.PlayerLoopManager();
        var ticks = PlayerMainLoop.TickManager();
        var sharedLoop = PlayerLoop.Instance();
        var sharedTick = VornLib.Tick.Instance();
        var ownLoop = loops.CreateInternal();

        Assert.True(loops.Dispose(sharedLoop));
        Assert.True(ticks.Dispose(sharedTick));
        Assert.False(loops.Dispose(sharedLoop));
        Assert.True(loops.Dispose(ownLoop));
    }
}
