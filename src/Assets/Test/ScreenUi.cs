using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Assets.Test;

/// <summary>The pieces the developer screens are drawn with: a canvas, labels and labelled buttons.</summary>
internal static class ScreenUi
{
    public const string LabelName = "Label";

    public static readonly UiColor Background = UiColor.FromHex("#F4F7FC");
    public static readonly UiColor Accent = UiColor.FromHex("#3C8CF0");
    public static readonly UiColor TextColour = UiColor.FromHex("#333A46");

    /// <summary>A canvas over the screen on <paramref name="owner"/>, with the screens' background.</summary>
    public static SceneObject Canvas(SceneObject owner)
    {
        var canvas = Child(owner, "Canvas");
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<UiPanel>().Color = Background;
        return canvas;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }

    /// <summary>A button with a centred label that runs <paramref name="click"/> when pressed.</summary>
    public static UiButton Button(SceneObject parent, string label, float fontSize, Action click)
    {
        var button = Child(parent, label).AddComponent<UiButton>();
        button.Color = Accent;
        button.Clicked += click;

        var text = Child(button.Owner, LabelName).AddComponent<UiText>();
        text.Text = label;
        text.FontSize = fontSize;
        text.Color = UiColor.White;
        return button;
    }

    public static UiText Label(SceneObject parent, string text, float fontSize, bool bold)
    {
        var label = Child(parent, text).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = bold;
        label.Color = TextColour;
        label.Align = UiTextAlign.Left;
        return label;
    }

    /// <summary>Places an element at a box of its parent's top-left corner, in pixels.</summary>
    public static void Place(UiElement element, float x, float y, float width, float height)
    {
        element.AnchorMin = element.AnchorMax = Vector2.Zero;
        element.OffsetMin = new Vector2(x, y);
        element.OffsetMax = new Vector2(x + width, y + height);
    }
}
