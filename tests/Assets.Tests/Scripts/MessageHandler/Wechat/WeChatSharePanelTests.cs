/*
 * Checks that share requests sent together are shown to the user one panel at a time and that each
 * gets a single callback script. The constructor sets up the engine, the bridge and the registered
 * Android classes. The test then sends two messages, presses dialog buttons and steps the engine
 * until the answers appear in the bridge plugin's script list.
 */
using Engine.Dialogs;
using Engine.Scene;
using Platform.Android;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using Platform.Android.WeChat;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler.Wechat;

/// <summary>The share methods over the desktop's messaging app, whose panels the user answers one at a time.</summary>
public sealed class WeChatSharePanelTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly BridgeHarness _bridge;

    public WeChatSharePanelTests()
    {
        Loom.Install();
        new SceneObject("frame loop").AddComponent<FrameLoop>();
        _bridge = new BridgeHarness(_engine);
        AndroidClasses.Register(new PushSettings(), new OneClickLoginSettings(), weChat: new WeChatSettings());
        WxService.Init();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Two_shares_at_once_show_one_panel_after_the_other_and_each_is_answered_once()
    {
        _bridge.SendTogether(_engine, ["""{"method":"NativeWeChatShareText","id":1,"text":"first"}""", """{"method":"NativeWeChatShareMiniProgram","id":2,"userName":"gh_1","title":"second"}"""]);
        _engine.Step(3);
        var first = Assert.Single(DialogBoard.Dialogs);
        Assert.Contains("first", first.Message, StringComparison.Ordinal);

        Assert.True(DialogBoard.Press(first, 0));
        // Both conditions are needed: the count alone would already hold while the first panel is
        // still on the board.
        Assert.True(Polling.Until(() => DialogBoard.Dialogs.Count == 1 && DialogBoard.Top != first, () => _engine.Step()), "the second panel did not open");
        Assert.Contains("second", DialogBoard.Top!.Message, StringComparison.Ordinal);
        // The callback's name is the request's method followed by its id, so id 1 gives
        // NativeWeChatShareText1.
        Assert.Equal(["""window.NativeWeChatShareText1("{\"code\":200,\"error\":null}")"""], _bridge.Plugin.Scripts);

        Assert.True(DialogBoard.Press(DialogBoard.Top, 1)); // cancelled: a share that ended all the same
        Assert.True(Polling.Until(() => _bridge.Plugin.Scripts.Count == 2, () => _engine.Step()));
        // The extra steps give a repeated answer time to arrive before the whole list is compared.
        _engine.Step(5);
        Assert.Equal(
            ["""window.NativeWeChatShareText1("{\"code\":200,\"error\":null}")""", """window.NativeWeChatShareMiniProgram2("{\"code\":200,\"error\":null}")"""],
            _bridge.Plugin.Scripts);
        Assert.Empty(DialogBoard.Dialogs);
    }
}
