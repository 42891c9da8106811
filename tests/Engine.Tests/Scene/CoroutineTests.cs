/*
 * Checks how coroutines advance with the frames of a TestEngine. A routine runs to its first yield
 * inside StartCoroutine, and each engine step then resumes those whose wait is over. The tests
 * record progress in local lists, flags or counters, step a known number of frames and compare.
 * They cover the kinds of wait, failure inside a routine, and what stopping, destroying or
 * deactivating the owner does.
 */
using System.Collections;
using Engine.Logging;
using Engine.Scene;
using Engine.Time;
using TestSupport;

namespace Engine.Tests.Scene;

public class CoroutineTests
{
    /// <summary>
    /// Empty because the tests need only a component to start coroutines on.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>A custom wait: holds until released by the test.</summary>
    private sealed class Gate : WaitInstruction
    {
        public bool Open { get; set; }

        /// <summary>
        /// The routine stays parked for as long as this is true, so setting Open lets it go on at a
        /// later step.
        /// </summary>
        public override bool KeepWaiting => !Open;
    }

    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    [Fact]
    public void Yield_null_resumes_once_per_frame_and_runs_to_the_first_yield_at_start()
    {
        using var engine = new TestEngine();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                steps.Add(EngineTime.FrameCount);
                yield return null;
            }
        }

        var c = NewHost().StartCoroutine(Routine());
        // Frame 0 is recorded before any step, which proves that the first part ran inside
        // StartCoroutine.
        Assert.Equal([0], steps);
        // Steps 1 and 2 record their frames, step 3 leaves the loop and ends the routine, and step
        // 4 shows that nothing more is added.
        engine.Step(4);
        Assert.Equal([0, 1, 2], steps);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        using var engine = new TestEngine();
        var gameDone = false;
        var realDone = false;
        IEnumerator Game()
        {
            yield return new WaitForSeconds(1f);
            gameDone = true;
        }

        IEnumerator Real()
        {
            yield return new WaitForRealSeconds(1f);
            realDone = true;
        }

        var host = NewHost();
        host.StartCoroutine(Game());
        host.StartCoroutine(Real());
        // With a scale of 0 game time stands still, so 1.5 real seconds finish the real wait and
        // leave the game wait with its full second to go.
        EngineTime.TimeScale = 0f;
        engine.StepSeconds(1.5);
        Assert.False(gameDone);
        Assert.True(realDone);

        EngineTime.TimeScale = 2f;
        // 0.6 real seconds at scale 2 make 1.2 game seconds, enough for the 1 second wait.
        engine.StepSeconds(0.6);
        Assert.True(gameDone);
    }

    [Fact]
    public void Until_custom_nested_and_coroutine_waits_chain()
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var flag = false;
        var gate = new Gate();
        var host = NewHost();

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return gate;
            log.Add("inner-done");
        }

        IEnumerator Other()
        {
            yield return new WaitForFrames(2);
            log.Add("other");
        }

        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            // Yielding a bare enumerator runs it as a nested routine; the next line waits on a
            // coroutine that was started separately. Outer goes on only when each has ended.
            yield return Inner();
            yield return host.StartCoroutine(Other());
            log.Add("outer-done");
        }

        host.StartCoroutine(Outer());
        engine.Step(3);
        Assert.Empty(log);
        flag = true;
        // Three frames are enough to see the flag and enter Inner, which then halts at the closed
        // gate.
        engine.Step(3);
        Assert.Equal(["flag", "inner"], log);
        gate.Open = true;
        // Five frames leave room for Inner to end, for the two frame wait in Other and for Outer
        // to finish.
        engine.Step(5);
        Assert.Equal(["flag", "inner", "inner-done", "other", "outer-done"], log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_others_go_on()
    {
        using var engine = new TestEngine();
        var ticks = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }

        IEnumerator Good()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var host = NewHost();
        var bad = host.StartCoroutine(Bad());
        host.StartCoroutine(Good());
        engine.Step(3);
        Assert.True(bad.IsDone);
        // One tick at the start and one for each of the three steps: the exception in the first
        // step cost the other routine no frame.
        Assert.Equal(4, ticks);
        Assert.True(engine.Log.Contains("broken routine", LogLevel.Exception));
    }

    [Fact]
    public void Stopped_destroyed_and_inactive_owners_do_not_advance()
    {
        using var engine = new TestEngine();
        var counts = new int[3];
        IEnumerator Count(int slot)
        {
            while (true)
            {
                // Yielding before counting means that the start adds nothing, so each count equals
                // the number of resumed frames.
                yield return null;
                counts[slot]++;
            }
        }

        var stopped = NewHost();
        var destroyed = NewHost();
        var inactive = NewHost();
        var c = stopped.StartCoroutine(Count(0));
        destroyed.StartCoroutine(Count(1));
        inactive.StartCoroutine(Count(2));
        engine.Step();
        stopped.StopCoroutine(c);
        destroyed.Owner.Destroy();
        inactive.Owner.SetActive(false);
        engine.Step(3);
        Assert.Equal([1, 1, 1], counts);

        inactive.Owner.SetActive(true);
        engine.Step(2);
        // Deactivating only pauses the routine: it keeps its 1 from before and gains 2 once the
        // owner is active again.
        Assert.Equal(3, counts[2]);
    }
}
