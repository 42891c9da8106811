/*
 * Checks the share screen's layout at several screen sizes, and that its groups can be scrolled
 * when they don't fit. No button is pressed, so no cloud or messaging fakes are needed. Each test
 * creates its own engine, because the screen size is part of the engine's settings.
 */
using Assets.Test;
using Engine.UI;
using TestSupport;

namespace Assets.Tests.Test;

public sealed class TestWxShareTests
{
    /// <summary>
    /// Listed in drawing order: the layout test uses it both to pick out the headings and to check
    /// their sequence.
    /// </summary>
    private static readonly string[] Groups = ["文本分享测试", "图片分享测试", "网页分享测试", "小程序分享测试"];

    // Screen sizes and the sizes that follow: label glyphs at least 16 high, button glyphs a
    // fiftieth of the height but 14 when that is under 15.
    [Theory]
    [InlineData(720, 1280, 32f, 25.6f)]
    [InlineData(720, 720, 18f, 14f)]
    [InlineData(480, 600, 16f, 14f)]
    [InlineData(1080, 750, 18.75f, 15f)]
    public void The_layout_follows_the_screen_size(int width, int height, float labelSize, float buttonSize)
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = width, ScreenHeight = height });
        var screen = TestScreens.Load(nameof(TestWxShare), new TestScreenSettings()).GetComponent<TestWxShare>()!;
        engine.Step(2);

        Assert.Equal(height * 0.08f, screen.buttonHeight, 3);
        Assert.Equal(height * 0.02f, screen.spacing, 3);
        var labels = UiTree.DrawOrder().OfType<UiText>().Where(t => Groups.Contains(t.Text)).ToArray();
        Assert.Equal(Groups, labels.Select(l => l.Text));
        // Heading size is a fortieth of the height with a floor of 16: 1280 gives 32, while 600
        // would give 15 and is raised.
        Assert.All(labels, l => Assert.True(l.Bold && l.FontSize == labelSize));
        var first = ScreenButtons.Find("分享文本到好友");
        var text = first.Owner.Children[0].GetComponent<UiText>()!;
        Assert.Equal(buttonSize, text.FontSize, 3);
        Assert.Equal(first.ScreenRect.Width - 20, text.ScreenRect.Width, 3); // padded 10 each side
        var area = UiTree.DrawOrder().OfType<UiScrollView>().Single().ScreenRect;
        // The margin is a twentieth of the width on all four sides: 720 by 1280 gives (36, 36,
        // 648, 1208).
        Assert.Equal(new UiRect(width * 0.05f, width * 0.05f, width * 0.9f, height - (width * 0.1f)), area);
    }

    [Fact]
    public void The_groups_scroll_when_the_screen_is_too_short_for_them()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 480, ScreenHeight = 600 });
        var screen = TestScreens.Load(nameof(TestWxShare), new TestScreenSettings()).GetComponent<TestWxShare>()!;
        engine.Step(2);
        var last = ScreenButtons.Find("分享体验版小程序");
        var view = UiTree.DrawOrder().OfType<UiScrollView>().Single();
        // The last button must start below the view, or scrolling to it would prove nothing.
        Assert.True(last.ScreenRect.Y > view.ScreenRect.Bottom);

        // Scrolls at the middle of the 480 by 600 screen, far past the content's end, so the
        // position has to stop at the maximum.
        UiTree.ScrollAt(240, 300, 10_000);
        engine.Step();

        Assert.Equal(view.MaxScroll, screen.scrollPosition);
        Assert.True(view.ScreenRect.Contains(last.ScreenRect.CenterX, last.ScreenRect.CenterY));
    }
}
