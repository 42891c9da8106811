using System.Numerics;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace App.Utils.Tests;

public sealed class TextLinkClickableTests
{
    // A consent text in a 200x200 box at (100, 200), 20 px glyphs (one em for each Chinese
    // character) and 26 px lines. Line 1: 请阅读 100-160, 《用户协议》 160-280, 和 280-300;
    // line 2 (y 226-252): 《隐私政策》 100-220, 。 220-240.
    public static TheoryData<float, float, string?> Clicks => new()
    {
        { 170, 210, "user" },
        { 279, 225, "user" },
        { 150, 240, "privacy" },
        { 219, 251, "privacy" },
        { 130, 210, null }, // plain text
        { 290, 210, null }, // between the links
        { 230, 240, null }, // the full stop
        { 260, 240, null }, // beside the end of the text
        { 150, 260, null }, // below the text, inside the box
        { 90, 210, null }, // outside the box
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_on_a_link_of_the_consent_text_gives_its_id_and_a_click_elsewhere_nothing(float x, float y, string? expected)
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 720, ScreenHeight = 1280 });
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var label = new SceneObject("privacyText");
        label.SetParent(canvas);
        var text = label.AddComponent<UiRichText>();
        text.AnchorMin = text.AnchorMax = Vector2.Zero;
        text.OffsetMin = new Vector2(100, 200);
        text.OffsetMax = new Vector2(300, 400);
        text.FontSize = 20;
        text.SetRuns([new("请阅读"), new("《用户协议》", "user"), new("和"), new("《隐私政策》", "privacy"), new("。")]);
        var clicked = new List<string>();
        label.AddComponent<TextLinkClickable>().onLinkClicked = clicked.Add;

        UiTree.ClickAt(x, y);

        Assert.Equal(expected == null ? [] : [expected], clicked);
    }

    [Fact]
    public void A_label_without_links_to_follow_lets_the_click_through_to_the_button_below()
    {
        using var engine = new TestEngine();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var button = new SceneObject("agree");
        button.SetParent(canvas);
        var agree = button.AddComponent<UiButton>();
        var label = new SceneObject("privacyText");
        label.SetParent(canvas);
        label.AddComponent<UiRichText>().SetRuns([new("同意"), new("《隐私政策》", "privacy")]);
        var link = label.AddComponent<TextLinkClickable>();

        Assert.IsType<UiRichText>(UiTree.ClickAt(10, 10));
        link.Owner.DestroyComponent(link);
        Assert.Same(agree, UiTree.ClickAt(10, 10));
    }
}
