/*
 * Loads the share test screen in a test engine, presses its buttons by label and checks which
 * recorded Java call each press ends in. The constructor sets up the shared cloud, the fakes and
 * the screen, and every case then reads the call log kept in _java.
 */
using Assets.Test;
using Engine.UI;
using TestSupport;
using TestSupport.Cloud;
using VornLib;

namespace Assets.Tests.Test;

public sealed class TestWxShareButtonsTests : IClassFixture<TestCloud>, IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TestSupport.Java.JavaCallLog _java;

    public TestWxShareButtonsTests(TestCloud cloud)
    {
        cloud.Reset();
        Loom.Install();
        // The fakes are registered before the screen loads, so its code already finds them.
        _java = WeChatFakes.Register();
        TestScreens.Load(nameof(TestWxShare), new TestScreenSettings(cloud.Host.BaseAddress.ToString()));
        _engine.Step();
    }

    public void Dispose()
    {
        WebRequestManager.instance.Release();
        _engine.Dispose();
    }

    // Each button, the messaging app's share it ends in, and the share type: 0 friends and 1 the
    // timeline; for mini programs 0 release, 1 test, 2 preview.
    [Theory]
    [InlineData("分享文本到好友", "ShareText", 0)]
    [InlineData("分享文本到朋友圈", "ShareText", 1)]
    [InlineData("分享图片到好友", "ShareImage", 0)]
    [InlineData("分享图片到朋友圈", "ShareImage", 1)]
    [InlineData("分享网页到好友", "ShareWeiXinWebPage", 0)]
    [InlineData("分享网页到朋友圈", "ShareWeiXinWebPage", 1)]
    [InlineData("分享正式版小程序", "ShareMiniProgram", 0)]
    [InlineData("分享测试版小程序", "ShareMiniProgram", 1)]
    [InlineData("分享体验版小程序", "ShareMiniProgram", 2)]
    public void A_button_shares_through_the_handler_it_names(string label, string share, int type)
    {
        var button = ScreenButtons.Find(label);
        ScrollTo(button);

        Assert.Same(button, ScreenButtons.Press(button));

        // The share may come some frames after the press. The comparison below then also fails on
        // a second share or a wrong type.
        _engine.RunUntil(() => WeChatFakes.Shares(_java).Count > 0, $"{label} shared");
        Assert.Equal([(share, type)], WeChatFakes.Shares(_java));
    }

    // The lower buttons lie below the fold: the user scrolls to them first.
    private static void ScrollTo(UiButton button)
    {
        var view = UiTree.DrawOrder().OfType<UiScrollView>().Single();
        // Puts the button's top at mid-view: top 1500, content top 100 and height 800 give 1500 -
        // 100 - 400 = 1000.
        view.ScrollY = button.ScreenRect.Y - view.ContentRect.Y - (view.ScreenRect.Height / 2);
    }
}
