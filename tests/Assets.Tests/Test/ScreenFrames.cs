using TestSupport;

namespace Assets.Tests.Test;

internal static class ScreenFrames
{
    /// <summary>Runs frames, a moment apart for the network, until the condition holds or 2,000 frames have passed; returns it.</summary>
    public static bool RunUntil(this TestEngine engine, Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            engine.Clock.Advance(1.0 / 30);
            engine.Step();
            Thread.Sleep(2);
        }

        return condition();
    }
}
