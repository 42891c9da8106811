/*
 * Drives two RealTimeDelay waits with a clock the test moves by hand: 0.9 s and three frames leave
 * the 1 s wait open, and another 0.1 s with one frame completes it.
 */
using Engine.Time;
using TestSupport;

namespace Engine.Tests.Time;

public sealed class RealTimeDelayTests
{
    [Fact]
    public void A_wait_ends_in_the_first_frame_past_its_time_and_a_cancelled_one_ends_cancelled_at_once()
    {
        using var engine = new TestEngine();
        using var cancel = new CancellationTokenSource();
        var due = RealTimeDelay.Wait(1.0);
        // With 60 s still to run, only the token can end this wait.
        var cancelled = RealTimeDelay.Wait(60, cancel.Token);

        engine.Clock.Advance(0.9);
        engine.Step(3);
        Assert.False(due.IsCompleted);

        cancel.Cancel();
        engine.Clock.Advance(0.1);
        engine.Step();
        Assert.True(due.IsCompletedSuccessfully);
        Assert.True(cancelled.IsCanceled);
    }
}
