/*
 * Tests scrolling of a UiScrollView through one scene with a button far down its content. The
 * scroll position moves the children's boxes, while their clip stays at the view's own box, and
 * UiTree uses both to decide what a click or a scroll reaches. The furthest scroll is the content
 * height less the view height, here 1000 - 300 = 700.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using TestSupport;
using static Engine.Tests.UI.UiObjects;

namespace Engine.Tests.UI;

public class UiScrollViewTests
{
    // A 400 x 300 view at (100, 100) over 1,000 pixels of content, with a button at content y 900.
    private static (UiScrollView View, UiButton Button, List<string> Clicks) Scene()
    {
        var canvas = new SceneObject("canvas").AddComponent<UiCanvas>();
        var view = Add<UiScrollView>(canvas.Owner, "view");
        view.AnchorMin = view.AnchorMax = Vector2.Zero;
        view.OffsetMin = new Vector2(100, 100);
        view.OffsetMax = new Vector2(500, 400);
        view.ContentHeight = 1000;
        var button = Add<UiButton>(view.Owner, "button");
        // The anchors span the content's full width at its top edge, so the button is 400 wide and
        // the offsets alone give its y from 900 to 960.
        button.AnchorMin = Vector2.Zero;
        button.AnchorMax = new Vector2(1, 0);
        button.OffsetMin = new Vector2(0, 900);
        button.OffsetMax = new Vector2(0, 960);
        var clicks = new List<string>();
        button.Clicked += () => clicks.Add("button");
        return (view, button, clicks);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(250, 250)]
    [InlineData(700, 700)]
    [InlineData(5000, 700)] // no further than the content's end
    [InlineData(-40, 0)]
    [InlineData(float.NaN, 0)]
    public void Children_lie_in_the_content_area_moved_up_by_the_scroll(float scroll, float expected)
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 800, ScreenHeight = 600 });
        var (view, button, _) = Scene();

        view.ScrollY = scroll;

        Assert.Equal(expected, view.ScrollY);
        // At a scroll of 250 the button lies at y 100 + 900 - 250 = 750, and at the limit of 700
        // it lies at y 300, within the view's 100 to 400.
        Assert.Equal(new UiRect(100, 100 + 900 - expected, 400, 60), button.ScreenRect);
        Assert.Equal(new UiRect(100, 100, 400, 300), button.Clip);
    }

    [Fact]
    public void What_lies_outside_the_view_takes_no_click_until_it_is_scrolled_into_it()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 800, ScreenHeight = 600 });
        var (view, button, clicks) = Scene();

        // Beyond the view's bottom the button is not there for the user, though its box is.
        Assert.True(button.ScreenRect.Contains(300, 1020));
        Assert.Null(UiTree.ClickAt(300, 1020));

        // The request for 1000 is cut to 700, and the view that took it is returned.
        Assert.Same(view, UiTree.ScrollAt(300, 200, 1000));
        Assert.Equal(700, view.ScrollY);
        Assert.Null(UiTree.ScrollAt(700, 200, 10)); // beside the view: nothing scrolls
        // The button now spans y 300 to 360, so its centre at 330 is inside the clip and the click
        // arrives.
        Assert.Same(button, UiTree.ClickAt(300, button.ScreenRect.CenterY));
        Assert.Equal(["button"], clicks);
    }

    [Fact]
    public void Content_shorter_than_the_view_does_not_scroll()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 800, ScreenHeight = 600 });
        var (view, _, _) = Scene();
        view.ContentHeight = 120;

        view.ScrollBy(50);

        Assert.Equal(0, view.ScrollY);
        // The content area is as tall as the view, 300, although the content height is only 120.
        Assert.Equal(new UiRect(100, 100, 400, 300), view.ContentRect);
    }
}
