/*
 * Turns the engine's screen to landscape while a real page is open, and polls the page's own inner
 * size until it matches the new screen less the margins.
 */
using Engine.Device;
using TestSupport;

namespace Browser.Tests;

/// <summary>The page over the real browser takes on the screen's new shape when the phone turns.</summary>
public sealed class ScreenTurnTests
{
    [Fact]
    public void The_page_takes_the_turned_screens_size_minus_its_margins()
    {
        using var engine = new TestEngine(); // 720x1280
        var (host, view) = PluginBridgeTests.Open(engine, "<script>AppBridge.call('ready')</script>");
        try
        {
            view.LoadURL("http://testapp/");
            Assert.True(engine.StepUntil(() => engine.Log.Contains("msg received not json:ready"), 3000));
            // The margins are set before the turn and have to outlast it: 1280 wide less 100 at
            // either side is 1080, with the height a full 720.
            view.SetMargins(100, 0, 100, 0);

            ScreenInfo.Orientation = ScreenOrientation.LandscapeLeft;
            var page = host.Views[0].View!;
            string? size = null;
            Assert.True(engine.StepUntil(() => (size = engine.Await(page.EvaluateAsync("innerWidth + 'x' + innerHeight"))?.GetString()) == "1080x720", 3000), size);
        }
        finally
        {
            engine.Await(host.DisposeAsync().AsTask());
        }
    }
}
