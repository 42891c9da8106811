/*
 * Tests the UI tree as a whole: layout against a parent, the choice of the button that gets a
 * click, draw order, lookup by name and building from templates. UiTree finds its elements through
 * the live scene objects, so every test builds its objects inside a running TestEngine. Hiding an
 * object takes it out of clicks and drawing together with what lies below it.
 */
using Engine.Scene;
using Engine.UI;
using TestSupport;
using static Engine.Tests.UI.UiObjects;

namespace Engine.Tests.UI;

public class UiTreeTests
{
    [Fact]
    public void Boxes_lay_out_against_the_nearest_ui_parent()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 800, ScreenHeight = 600 });
        var canvas = new SceneObject("canvas").AddComponent<UiCanvas>();
        var panel = Add<UiPanel>(canvas.Owner, "panel");
        panel.Stretch(0.5f, 0f, 1f, 0.5f, inset: 10);
        var text = Add<UiText>(panel.Owner, "label");
        text.Center(0.5f, 0.5f, 100, 20);

        // The panel takes the right half and the first 300 pixels of the height, x 400 to 800 and
        // y 0 to 300, less 10 on each side.
        Assert.Equal(new UiRect(410, 10, 380, 280), panel.ScreenRect);
        // The panel's centre is (410 + 190, 10 + 140) = (600, 150), and half of 100 x 20 is taken
        // off. Laid out against the canvas, the label would be centred at (400, 300).
        Assert.Equal(new UiRect(550, 140, 100, 20), text.ScreenRect);
    }

    [Fact]
    public void A_click_reaches_the_top_most_visible_button_under_the_point()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 800, ScreenHeight = 600 });
        var canvas = new SceneObject("canvas").AddComponent<UiCanvas>();
        var below = Add<UiButton>(canvas.Owner, "below");
        var above = Add<UiButton>(canvas.Owner, "above");
        // This button covers only x 0 to 400, so a click at x 700 falls through to the one below.
        above.Stretch(0, 0, 0.5f, 1);
        var clicks = new List<string>();
        below.Clicked += () => clicks.Add("below");
        above.Clicked += () => clicks.Add("above");

        Assert.Same(above, UiTree.ClickAt(100, 100));
        Assert.Same(below, UiTree.ClickAt(700, 100));
        above.Owner.SetActive(false);
        Assert.Same(below, UiTree.ClickAt(100, 100));
        canvas.Owner.SetActive(false);
        Assert.Null(UiTree.ClickAt(100, 100));
        // A direct click on a button under a hidden canvas is refused as well and adds nothing to
        // the list.
        Assert.False(below.Click());

        Assert.Equal(["above", "below", "below"], clicks);
    }

    [Fact]
    public void Draw_order_is_canvas_by_sort_order_then_parents_before_children_and_skips_hidden_objects()
    {
        using var engine = new TestEngine();
        // The canvas with the higher sort order is created first, so creation order alone would
        // give the wrong result.
        var top = new SceneObject("top").AddComponent<UiCanvas>();
        top.SortOrder = 5;
        var bottom = new SceneObject("bottom").AddComponent<UiCanvas>();
        var panel = Add<UiPanel>(bottom.Owner, "panel");
        var label = Add<UiText>(panel.Owner, "label");
        var hidden = Add<UiImage>(bottom.Owner, "hidden");
        hidden.Owner.SetActive(false);
        Add<UiSlider>(top.Owner, "bar");

        Assert.Equal(["bottom", "panel", "label", "top", "bar"], UiTree.DrawOrder().Select(e => e.Owner.Name));
        Assert.Same(label, UiTree.Find<UiText>(bottom.Owner, "label"));
        // The search stays below the given object, so a label under the other canvas is not found.
        Assert.Null(UiTree.Find<UiText>(top.Owner, "label"));
    }

    /// <summary>
    /// NaN has a case of its own because an ordinary clamp compares false both ways and would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Slider_keeps_its_value_within_its_bounds(float set, float expected)
    {
        using var engine = new TestEngine();
        var slider = new SceneObject("s").AddComponent<UiSlider>();
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Templates_build_named_objects_under_a_parent()
    {
        using var engine = new TestEngine();
        // The factory returns an object without a parent; Instantiate is what places it under the
        // canvas.
        SceneTemplates.Register("Badge", () =>
        {
            var o = new SceneObject("Badge");
            o.AddComponent<UiText>().Text = "新";
            return o;
        });
        var canvas = new SceneObject("canvas");

        var badge = SceneTemplates.Instantiate("Badge", canvas);

        Assert.Same(canvas, badge.Parent);
        Assert.Equal("新", UiTree.Find<UiText>(canvas, "Badge")!.Text);
        Assert.Throws<KeyNotFoundException>(() => SceneTemplates.Instantiate("Missing"));
    }
}
