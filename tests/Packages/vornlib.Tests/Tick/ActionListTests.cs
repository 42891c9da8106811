/*
 * Checks the lists of per-frame actions: their running order, clearing, pausing, ids, and the
 * manager that runs them. NewLoop makes each list through the shared static manager and notes it
 * in _owned, so Dispose can hand it back; a list left behind would run in later tests. Actions
 * write to _ran, whose order is then compared. Most passes are called straight on the list, while
 * a few go through the manager or PlayerMainLoop.
 */
using Engine.Logging;
using TestSupport;

namespace VornLib.Tests.Tick;

public sealed class ActionListTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly List<InternalPlayerLoop> _owned = new();
    private readonly List<string> _ran = new();

    public void Dispose()
    {
        // A test may have disposed one of these already; the manager then answers false instead of
        // failing.
        foreach (var loop in _owned)
        {
            PlayerMainLoop.PlayerLoopManager().Dispose(loop);
        }

        _engine.Dispose();
    }

    [Fact]
    public void Entries_run_from_the_last_set_to_the_first_and_setting_twice_keeps_one_entry()
    {
        var loop = NewLoop();
        Action a = () => _ran.Add("a");
        var first = loop.SetUpdate(a);
        loop.SetUpdate(() => _ran.Add("b"));

        // Setting the same delegate again returns its id and leaves it in place, so "b" still runs
        // before "a".
        Assert.Equal(first, loop.SetUpdate(a));
        loop.UpdataLogic();
        loop.UpdataLogic();

        Assert.Equal(["b", "a", "b", "a"], _ran);
    }

    [Fact]
    public void A_cleared_entry_revives_in_place_until_a_pass_removes_it_then_comes_back_new_and_first()
    {
        var loop = NewLoop();
        Action a = () => _ran.Add("a");
        var id = loop.SetUpdate(a);
        loop.SetUpdate(() => _ran.Add("b"));

        // Clearing only marks the entry. Until a pass removes it, setting the same action brings
        // back the same id and the same place, after "b".
        Assert.True(loop.ClearUpdate(id));
        Assert.Equal(id, loop.SetUpdate(a));
        loop.UpdataLogic();
        Assert.Equal(["b", "a"], _ran);

        // This time a pass runs in between and drops the entry, so the action returns with a
        // higher id and at the front, before "b".
        Assert.True(loop.ClearUpdate(id));
        loop.UpdataLogic();
        var again = loop.SetUpdate(a);
        _ran.Clear();
        loop.UpdataLogic();

        Assert.True(again > id);
        Assert.Equal(["a", "b"], _ran);
        // The old id belongs to no entry now, and ids are not reused, so it can't clear the new
        // one by mistake.
        Assert.False(loop.ClearUpdate(id));
        Assert.False(loop.ClearUpdate(-1));
    }

    [Fact]
    public void Changes_made_during_a_pass_take_effect_as_marked_not_as_moved()
    {
        var loop = NewLoop();
        var cleared = 0;
        cleared = loop.SetUpdate(() => _ran.Add("cleared before its turn"));
        // Set last, so it runs first. The entry it clears hasn't had its turn and is skipped in
        // this same pass. The entry it adds goes in front, where the pass has already been, and
        // waits for the next one.
        loop.SetUpdate(() =>
        {
            _ran.Add("first");
            loop.ClearUpdate(cleared);
            loop.SetUpdate(() => _ran.Add("set during the pass"));
        });

        loop.UpdataLogic();
        Assert.Equal(["first"], _ran);

        _ran.Clear();
        loop.UpdataLogic();
        Assert.Equal(["set during the pass", "first"], _ran);
    }

    [Fact]
    public void An_action_that_throws_is_logged_each_frame_and_the_rest_still_run()
    {
        var loop = NewLoop();
        loop.SetUpdate(() => _ran.Add("after"));
        // Stands between the two others, so the test shows that the action after a failure still
        // runs. It stays in the list and is logged once in each of the three frames.
        loop.SetUpdate(() => throw new InvalidOperationException("bad action"));
        loop.SetUpdate(() => _ran.Add("before"));

        for (var frame = 0; frame < 3; frame++)
        {
            PlayerMainLoop.Update();
        }

        Assert.Equal(["before", "after", "before", "after", "before", "after"], _ran);
        Assert.Equal(3, _engine.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("bad action")));
    }

    [Theory]
    [InlineData(UpdateType.Update, true, false, false)]
    [InlineData(UpdateType.LateUpdate, false, true, false)]
    [InlineData(UpdateType.FixedUpdate, false, false, true)]
    [InlineData(UpdateType.All, true, true, true)]
    public void Pausing_a_kind_stops_its_pass_without_removing_and_resuming_restarts_it(
        UpdateType kind, bool updatePaused, bool latePaused, bool fixedPaused)
    {
        var loop = NewLoop();
        Action cleared = () => _ran.Add("cleared");
        var clearedId = loop.SetUpdate(cleared);
        loop.SetUpdate(() => _ran.Add("update"));
        loop.SetLateUpdate(() => _ran.Add("late"));
        loop.SetFixedUpdate(() => _ran.Add("fixed"));

        loop.Pause(kind);
        Assert.Equal((!updatePaused, !latePaused, !fixedPaused), (loop.runUpdate, loop.runLateUpdate, loop.runFixedUpdate));
        // Clearing works while the list is paused. A running pass then removes the entry; a paused
        // one doesn't, and that decides which id the action gets below.
        Assert.True(loop.ClearUpdate(clearedId));
        RunAllKinds(loop);
        Assert.Equal(Expected(!updatePaused, !latePaused, !fixedPaused), _ran);

        // A paused pass leaves the cleared entry in place, so setting it again revives its id.
        Assert.Equal(updatePaused, loop.SetUpdate(cleared) == clearedId);

        _ran.Clear();
        loop.Resume(kind);
        RunAllKinds(loop);
        // "cleared" is left out because its place differs: revived it runs after "update", set
        // anew it runs before. The next check makes sure it ran just once.
        Assert.Equal(Expected(true, true, true), _ran.Where(r => r != "cleared"));
        Assert.Single(_ran, "cleared");
    }

    [Fact]
    public void Ids_are_drawn_from_one_counter_across_lists_and_kinds()
    {
        var one = NewLoop();
        var two = NewLoop();

        var ids = new[]
        {
            one.SetUpdate(() => { }),
            two.SetUpdate(() => { }),
            one.SetLateUpdate(() => { }),
            two.SetFixedUpdate(() => { }),
        };

        // If the first id is 10, the four are 10 to 13, whichever list or kind they went to, and
        // ActionData.ID stands at 14, the next to be given out.
        Assert.Equal(Enumerable.Range(ids[0], 4), ids);
        Assert.Equal(ids[3] + 1, ActionData.ID);
    }

    [Fact]
    public void A_list_created_during_a_manager_pass_runs_in_that_pass_after_the_existing_ones()
    {
        var loop = NewLoop();
        loop.SetUpdate(() =>
        {
            _ran.Add("existing");
            // NewLoop raises the count to 2, so only one extra list is made. Unlike an entry set
            // during its own list's pass, a list added during the manager's pass still gets its
            // turn in it.
            if (_owned.Count == 1)
            {
                NewLoop().SetUpdate(() => _ran.Add("created during the pass"));
            }
        });

        PlayerMainLoop.PlayerLoopManager().Update();

        Assert.Equal(["existing", "created during the pass"], _ran);
    }

    [Fact]
    public void The_manager_disposes_any_of_its_members_once()
    {
        var manager = PlayerMainLoop.PlayerLoopManager();
        var first = NewLoop();
        var second = NewLoop();
        first.SetUpdate(() => _ran.Add("first"));
        second.SetUpdate(() => _ran.Add("second"));

        Assert.True(manager.Dispose(first));
        Assert.False(manager.Dispose(first));
        // Only the second list is still with the manager, so the first one's action must not run.
        manager.Update();

        Assert.Equal(["second"], _ran);
    }

    private static void RunAllKinds(InternalPlayerLoop loop)
    {
        loop.UpdataLogic();
        loop.LateUpdateLogic();
        loop.FixedUpdateLogic();
    }

    /// <summary>
    /// Names the kinds in the order RunAllKinds calls them, so the result can be compared with _ran
    /// directly.
    /// </summary>
    private static List<string> Expected(bool update, bool late, bool fixedUpdate)
    {
        var expected = new List<string>();
        if (update)
        {
            expected.Add("update");
        }

        if (late)
        {
            expected.Add("late");
        }

        if (fixedUpdate)
        {
            expected.Add("fixed");
        }

        return expected;
    }

    /// <summary>
    /// Tests should get their lists here, since one made directly with CreateInternal would not be
    /// handed back by Dispose.
    /// </summary>
    private InternalPlayerLoop NewLoop()
    {
        var loop = PlayerMainLoop.PlayerLoopManager().CreateInternal();
        _owned.Add(loop);
        return loop;
    }
}
