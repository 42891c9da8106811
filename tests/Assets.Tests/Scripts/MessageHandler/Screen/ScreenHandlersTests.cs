/*
 * Checks the two screen requests a page can make: side margins around a centred column, and
 * turning the screen. Each test builds its own TestEngine with a given screen, sends raw JSON
 * through a BridgeHarness and compares the whole answer script, so a change in field order or
 * message text fails too. Margins are read from the plugin's SetMargins calls, while a turn is
 * answered later and needs engine time stepped first.
 */
using Engine.Device;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler.Screen;

public sealed class ScreenHandlersTests
{
    [Theory]
    // The default column on a landscape screen: (1920 − 0.46182266 × 1080) × 0.5, truncated.
    [InlineData(1920, 1080, "", 710)]
    [InlineData(1920, 1080, "\"aspectRatio\":0", 710)]
    [InlineData(1920, 1080, "\"aspectRatio\":-2", 710)]
    [InlineData(1280, 720, "\"aspectRatio\":0.5", 460)]
    [InlineData(720, 1280, "\"aspectRatio\":0.5", 40)]
    // Narrower than the column: the page keeps the whole width, never margins of the shortfall.
    [InlineData(720, 1600, "", 0)]
    [InlineData(720, 1280, "\"aspectRatio\":1.0", 0)]
    [InlineData(1920, 1080, "\"enabled\":false", 0)]
    public void Adaptation_sets_equal_side_margins_for_the_column(int width, int height, string fields, int margin)
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = width, ScreenHeight = height });
        var bridge = new BridgeHarness(engine);

        // The comma is added only when there are fields, since an empty row would otherwise leave
        // invalid JSON.
        var scripts = bridge.Send(engine, $"{{\"method\":\"NativeScreenAdaptation\",\"id\":3{(fields.Length > 0 ? "," + fields : string.Empty)}}}");

        Assert.Equal($"if(window.NativeScreenAdaptation3)window.NativeScreenAdaptation3(\"{{\\\"code\\\":200,\\\"message\\\":\\\"成功\\\"}}\")", Assert.Single(scripts));
        // The last call counts, and no SetMargins call at all is taken as zero margins, so the
        // rows expecting 0 pass either way.
        var margins = bridge.Plugin.Calls("SetMargins").Select(c => c.Args).LastOrDefault() ?? [0, 0, 0, 0];
        // Only the first and third values carry the margin: 1280 x 720 at ratio 0.5 gives a 360
        // wide column and (1280 − 360) / 2 = 460 on each side.
        Assert.Equal([margin, 0, margin, 0], margins.Cast<int>());
    }

    /// <summary>
    /// Names match in any letter case and are answered in lower case. In the refused rows the
    /// current orientation stays portrait and the size unchanged; a successful turn swaps width and
    /// height.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, false, "LANDSCAPELEFT", 200, "屏幕方向切换成功", "landscapeleft", 1280, 720)]
    [InlineData(1280, 720, false, "portraitUpsideDown", 200, "屏幕方向切换成功", "portraitupsidedown", 720, 1280)]
    [InlineData(720, 1280, false, "portrait", 200, "已经是目标方向", "portrait", 720, 1280)]
    [InlineData(720, 1280, true, "landscaperight", 208, "设备不支持该屏幕方向或屏幕方向已被系统锁定", "portrait", 720, 1280)]
    [InlineData(720, 1280, false, "sideways", 201, "不支持的屏幕方向", "portrait", 720, 1280)]
    [InlineData(720, 1280, false, "", 202, "参数解析失败", "portrait", 720, 1280)]
    public void Orientation_answers_once_the_screen_has_turned_or_cannot(int width, int height, bool locked, string orientation, int code, string message, string current, int turnedWidth, int turnedHeight)
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = width, ScreenHeight = height, ScreenRotationLocked = locked });
        var bridge = new BridgeHarness(engine);

        bridge.Send(engine, $"{{\"method\":\"NativeScreenOrientation\",\"id\":5,\"orientation\":\"{orientation}\"}}");
        // The answer may wait for the screen to turn, so time is stepped before looking;
        // Assert.Single then also rules out a second answer.
        engine.StepSeconds(3);

        Assert.Equal(Answer(5, code, message, current), Assert.Single(Answers(bridge)));
        Assert.Equal((turnedWidth, turnedHeight), (ScreenInfo.Width, ScreenInfo.Height));
    }

    [Fact]
    public void A_newer_orientation_request_overtakes_the_running_one()
    {
        using var engine = new TestEngine();
        var bridge = new BridgeHarness(engine);

        bridge.Send(engine, "{\"method\":\"NativeScreenOrientation\",\"id\":1,\"orientation\":\"landscapeleft\"}");
        // Sent before the 3 seconds are stepped, while the first turn is still pending. The first
        // must still be answered, with 205, and ahead of the second.
        bridge.Send(engine, "{\"method\":\"NativeScreenOrientation\",\"id\":2,\"orientation\":\"portrait\"}");
        engine.StepSeconds(3);

        Assert.Equal(
            [Answer(1, 205, "切换操作被新的请求取消", "portrait"), Answer(2, 200, "屏幕方向切换成功", "portrait")],
            Answers(bridge));
    }

    /// <summary>
    /// Matches on the method name without an id, so it returns the answers to all requests in the
    /// order they were run.
    /// </summary>
    private static string[] Answers(BridgeHarness bridge) =>
        bridge.Plugin.Scripts.Where(s => s.StartsWith("if(window.NativeScreenOrientation", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The answer's JSON travels inside a quoted script string, so its quotes appear in the script
    /// with a backslash before them.
    /// </summary>
    private static string Answer(int id, int code, string message, string current) =>
        $"if(window.NativeScreenOrientation{id})window.NativeScreenOrientation{id}(\"{{\\\"code\\\":{code},\\\"message\\\":\\\"{message}\\\",\\\"currentOrientation\\\":\\\"{current}\\\"}}\")";
}
