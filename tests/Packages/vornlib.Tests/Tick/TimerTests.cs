/*
 * Checks how a tick orders, runs, repeats, clears and pauses timers. A test registers callbacks
 * with SetTimeout or SetInterval, moves the fake clock and then calls UpdataLogic for one pass
 * over the timers. The callbacks append to a list, mostly the shared _ran and often with the clock
 * reading, so one comparison checks order, count and time together. xUnit builds a new instance
 * for each test, so the tick and the list start fresh.
 */
using Engine.Logging;
using Engine.Time;
using TestSupport;

namespace VornLib.Tests.Tick;

public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the engine exists before the tick is created;
    /// Dispose takes them down in reverse.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly InternalTick _tick = PlayerMainLoop.TickManager().CreateInternal();
    private readonly List<string> _ran = new();

    public void Dispose()
    {
        PlayerMainLoop.TickManager().Dispose(_tick);
        _engine.Dispose();
    }

    [Fact]
    public void Timers_registered_from_four_threads_at_once_run_in_target_then_id_order()
    {
        var ran = new List<int>();
        var registered = new System.Collections.Concurrent.ConcurrentBag<(float Interval, int Id)>();
        // The barrier holds each thread until all four have arrived, so the registrations overlap.
        using var start = new Barrier(4);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < 50; i++)
            {
                // Cycles through 0, 0.25, 0.5, 0.75 and 1, giving 40 timers per interval over the
                // four threads, so ties on the target must be settled by id.
                var interval = (i % 5) * 0.25f;
                // Declared before the lambda so that the callback captures the variable and reads
                // the id assigned after SetTimeout returns. A callback run during registration
                // would add 0 instead.
                var id = 0;
                id = _tick.SetTimeout(() => ran.Add(id), interval);
                registered.Add((interval, id));
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // The clock stands still during registration, so interval order is target order. Two
        // seconds exceeds the longest interval, so a single pass must run all 200.
        _engine.Clock.Advance(2);
        _tick.UpdataLogic();

        var expected = registered.OrderBy(r => r.Interval).ThenBy(r => r.Id).Select(r => r.Id).ToList();
        // Two threads given the same id would bring the distinct count below 200.
        Assert.Equal(200, expected.Distinct().Count());
        Assert.Equal(expected, ran);
    }

    [Fact]
    public void A_timer_is_listed_at_the_next_pass_and_runs_when_due()
    {
        _tick.SetTimeout(() => _ran.Add("no interval"));
        _tick.SetTimeout(() => _ran.Add("one second"), 1f);
        Assert.Empty(_ran);

        _tick.UpdataLogic();
        // The second pass at the same time shows that a timeout without an interval runs once, not
        // once per pass.
        _tick.UpdataLogic();
        Assert.Equal(["no interval"], _ran);

        _engine.Clock.Advance(0.999);
        _tick.UpdataLogic();
        Assert.Equal(["no interval"], _ran);

        _engine.Clock.Advance(0.001);
        _tick.UpdataLogic();
        // Five more seconds would expose a one-second timeout that stayed armed after running at
        // 1.0.
        _engine.Clock.Advance(5);
        _tick.UpdataLogic();
        Assert.Equal(["no interval", "one second"], _ran);
    }

    [Fact]
    public void A_repeating_timer_runs_once_per_pass_and_counts_its_next_target_from_when_it_ran()
    {
        _tick.SetInterval(() => _ran.Add("zero"));
        _tick.SetInterval(() => _ran.Add($"short@{EngineTime.RealtimeSinceStartup:0.00}"), 0.01f);
        _tick.SetInterval(() => _ran.Add($"long@{EngineTime.RealtimeSinceStartup:0.00}"), 1f);

        // The passes fall at 0, 1.5, 1.9, 2.0 and 7.0. The 1.5 second jump spans many 0.01
        // intervals, yet "short" is expected once: missed runs are not made up.
        foreach (var step in new[] { 0.0, 1.5, 0.4, 0.1, 5 })
        {
            _engine.Clock.Advance(step);
            _tick.UpdataLogic();
        }

        // "long" ran at 1.5 and is next due at 2.5 (not 2.0): it runs at 2.0 only if counted from the old target.
        Assert.Equal(
            ["zero", "zero", "short@1.50", "long@1.50", "zero", "short@1.90", "zero", "short@2.00", "zero", "short@7.00", "long@7.00"],
            _ran);
    }

    [Fact]
    public void Clearing_a_queued_timer_drops_it_and_clearing_a_listed_one_stops_it_in_the_same_pass()
    {
        var queued = _tick.SetTimeout(() => _ran.Add("queued"));
        // False does not mean the timer survived: it is still waiting for its first pass, and the
        // final list shows that it was dropped.
        Assert.False(_tick.ClearTimeout(queued));

        // Declared first so the earlier timer can capture it. Both timers share the target 1, so
        // the lower id runs first and clears the other before its turn.
        var later = 0;
        _tick.SetInterval(() =>
        {
            _ran.Add("clears the next");
            _tick.ClearInterval(later);
        }, 1f);
        later = _tick.SetInterval(() => _ran.Add("cleared before its turn"), 1f);

        _tick.UpdataLogic();
        _engine.Clock.Advance(1);
        _tick.UpdataLogic();
        // The callback already cleared this id during the pass, so there is nothing left to find.
        Assert.False(_tick.ClearTimeout(later));
        _engine.Clock.Advance(1);
        _tick.UpdataLogic();

        Assert.Equal(["clears the next", "clears the next"], _ran);
    }

    [Fact]
    public void Clearing_an_id_never_issued_remembers_nothing()
    {
        // The SetTimeout below must return this same number, so reading it here does not use it
        // up. Had the failed clear been remembered for later, the new timer would be dropped.
        var next = CallBackData.GetID();
        Assert.False(_tick.ClearTimeout(next));
        Assert.False(_tick.ClearTimeout(-1));

        Assert.Equal(next, _tick.SetTimeout(() => _ran.Add("runs")));
        _tick.UpdataLogic();

        Assert.Equal(["runs"], _ran);
    }

    [Fact]
    public void A_failing_timer_is_logged_and_ends_the_pass_without_leaving_the_list_unsorted()
    {
        // The first three timers share the target 1 and run in id order, so the failure falls
        // between one that has run and one still waiting.
        _tick.SetInterval(() => _ran.Add($"repeating@{EngineTime.RealtimeSinceStartup:0.0}"), 1f);
        _tick.SetTimeout(() => throw new InvalidOperationException("timer failed"), 1f);
        _tick.SetTimeout(() => _ran.Add("not reached"), 1f);
        _tick.SetTimeout(() => _ran.Add($"behind@{EngineTime.RealtimeSinceStartup:0.0}"), 1.5f);
        _tick.UpdataLogic();

        _engine.Clock.Advance(1);
        _tick.UpdataLogic();
        Assert.Equal(["repeating@1.0"], _ran);
        Assert.Contains(_engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("timer failed"));

        // The re-armed timer (now due at 2.0) must not hide the due ones behind it.
        _engine.Clock.Advance(0.5);
        // At 1.5 "not reached" (due 1.0) and "behind" (due 1.5) both run, while the repeating
        // timer waits for 2.0.
        _tick.UpdataLogic();
        _engine.Clock.Advance(0.5);
        _tick.UpdataLogic();

        Assert.Equal(["repeating@1.0", "not reached", "behind@1.5", "repeating@2.0"], _ran);
        // A single entry after three more passes' worth of time shows that the failed timeout is
        // not tried again.
        Assert.Single(_engine.Log.Entries, e => e.Message.Contains("timer failed"));
    }

    [Fact]
    public void Pause_holds_every_timer_and_resume_shifts_targets_by_the_pause()
    {
        _tick.SetTimeout(() => _ran.Add($"before pause@{EngineTime.RealtimeSinceStartup:0.0}"), 2f);
        _tick.UpdataLogic();

        _engine.Clock.Advance(1);
        _tick.Pause();
        _engine.Clock.Advance(2);
        // Registered at 3, halfway through the pause, so only the 3 seconds from there to the
        // resume count: 3 + 2 + 3 = 8. The earlier timer moves by the full 5, from 2 to 7.
        _tick.SetTimeout(() => _ran.Add($"during pause@{EngineTime.RealtimeSinceStartup:0.0}"), 2f);
        _engine.Clock.Advance(3);
        _tick.UpdataLogic();
        Assert.Empty(_ran);

        _tick.Resume(); // at 6: paused for 5 seconds
        Run(until: 9);

        Assert.Equal(["before pause@7.0", "during pause@8.0"], _ran);
    }

    [Fact]
    public void Resume_without_a_pause_and_a_second_pause_move_nothing()
    {
        _tick.SetTimeout(() => _ran.Add($"first@{EngineTime.RealtimeSinceStartup:0.0}"), 2f);
        _tick.UpdataLogic();
        _engine.Clock.Advance(1);
        _tick.Resume();
        Run(until: 2);

        _tick.SetTimeout(() => _ran.Add($"second@{EngineTime.RealtimeSinceStartup:0.0}"), 2f);
        _tick.UpdataLogic();
        Run(until: 2.5);
        _tick.Pause();
        _engine.Clock.Advance(0.5);
        // Must not restart the pause. Counted from 3.0 it would last 1 second and "second" would
        // run at 5.0, not at 4 + 1.5 = 5.5.
        _tick.Pause();
        _engine.Clock.Advance(1);
        _tick.Resume(); // paused from 2.5 to 4: due at 5.5
        Run(until: 6);

        Assert.Equal(["first@2.0", "second@5.5"], _ran);
    }

    /// <summary>
    /// Makes a pass every 0.1 s, so a timer runs close to its target and the one-decimal labels are
    /// exact. The small tolerance stops accumulated rounding from adding an extra step.
    /// </summary>
    private void Run(double until)
    {
        while (EngineTime.RealtimeSinceStartup < until - 1e-6)
        {
            _engine.Clock.Advance(0.1);
            _tick.UpdataLogic();
        }
    }

    [Fact]
    public void Argument_forms_pass_their_stored_arguments_each_run()
    {
        _tick.SetTimeout((string a) => _ran.Add(a), "one");
        _tick.SetTimeout((string a, int b) => _ran.Add($"{a}{b}"), "two", 2);
        _tick.SetInterval((string a, int b, char c, bool d) => _ran.Add($"{a}{b}{c}{d}"), "four", 4, 'c', true);

        _tick.UpdataLogic();
        // The second pass repeats only the interval, with the same stored arguments.
        _tick.UpdataLogic();

        Assert.Equal(["one", "two2", "four4cTrue", "four4cTrue"], _ran);
    }

    [Fact]
    public void Game_clock_timers_follow_the_time_scale_and_real_clock_timers_do_not()
    {
        _tick.SetTimeout(() => _ran.Add("game"), 1f, ignoreTimeScale: false);
        _tick.SetTimeout(() => _ran.Add("real"), 0.5f);
        // With the scale at 0 the next two seconds pass on the real clock only, so the game timer
        // still has its whole second to wait.
        EngineTime.TimeScale = 0;

        _engine.StepSeconds(2);
        _tick.UpdataLogic();
        Assert.Equal(["real"], _ran);

        EngineTime.TimeScale = 1;
        _engine.StepSeconds(1.1);
        _tick.UpdataLogic();
        Assert.Equal(["real", "game"], _ran);
    }
}
