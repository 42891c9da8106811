/*
 * Advances a manual clock and steps the engine to compare scaled game time with real time, which
 * are read from the static EngineTime.
 */
using Engine.Time;
using TestSupport;

namespace Engine.Tests.Time;

public class EngineTimeTests
{
    [Fact]
    public void Game_time_is_scaled_real_time_is_not()
    {
        using var engine = new TestEngine();
        engine.Clock.Advance(10);
        engine.Step();
        Assert.Equal(10f, EngineTime.Time, 3);
        Assert.Equal(10f, EngineTime.RealtimeSinceStartup, 3);

        EngineTime.TimeScale = 0.5f;
        // Two real seconds at scale 0.5 add one game second, so the totals part: 11 against 12.
        engine.Clock.Advance(2);
        engine.Step();
        Assert.Equal(1f, EngineTime.DeltaTime, 3);
        Assert.Equal(2f, EngineTime.UnscaledDeltaTime, 3);
        Assert.Equal(11f, EngineTime.Time, 3);
        Assert.Equal(12f, EngineTime.RealtimeSinceStartup, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineTime.TimeScale = -1);
    }
}
