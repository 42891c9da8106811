using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Platform.Android.Media;

/// <summary>The pieces the camera and picker panels are built from: a canvas over the page, texts and buttons.</summary>
internal static class PanelParts
{
    /// <summary>Over the page and the app's own canvases; native dialogs still lie above.</summary>
    public const int SortOrder = 1000;

    public static readonly UiColor Dark = UiColor.FromHex("#101318");
    public static readonly UiColor Bar = UiColor.FromHex("#1E232B");
    public static readonly UiColor Accent = UiColor.FromHex("#3C8CF0");

    /// <summary>A full-screen canvas with a dark background.</summary>
    public static SceneObject Root(string name)
    {
        var root = new SceneObject(name);
        var canvas = root.AddComponent<UiCanvas>();
        canvas.SortOrder = SortOrder;
        // The panel is where the user works until it closes: nothing reaches the page under it.
        canvas.HoldsInput = true;
        root.AddComponent<UiPanel>().Color = Dark;
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        return child;
    }

    public static UiText Text(SceneObject parent, string name, string text, float size, UiColor color)
    {
        var label = Child(parent, name).AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        return label;
    }

    /// <summary>A button centred at a fraction of its parent, with a label.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 at, Vector2 size, UiColor color, UiColor labelColor, Action clicked)
    {
        var button = Child(parent, name).AddComponent<UiButton>();
        button.Color = color;
        button.Center(at.X, at.Y, size.X, size.Y);
        button.Clicked += clicked;
        Text(button.Owner, "Label", label, Math.Min(40, size.Y * 0.4f), labelColor);
        return button;
    }

    /// <summary>The size of a picture of <paramref name="width"/> × <paramref name="height"/> fitted into a box, keeping its aspect.</summary>
    public static Vector2 Fit(int width, int height, float boxWidth, float boxHeight)
    {
        var scale = Math.Min(boxWidth / width, boxHeight / height);
        return new Vector2(width * scale, height * scale);
    }
}
