using Engine.Scene;
using Engine.UI;

namespace Assets.Test;

/// <summary>
/// Buttons stacked down the screen in a scrolling column, each as wide as the column unless it
/// asks for its own size.
/// </summary>
internal sealed class ButtonColumn
{
    private const float Margin = 24;
    private const float Gap = 12;
    private const float RowHeight = 64;
    private const float FontSize = 26;

    private readonly UiScrollView _view;
    private float _bottom = Margin;

    public ButtonColumn(SceneObject canvas)
    {
        _view = ScreenUi.Child(canvas, "Column").AddComponent<UiScrollView>();
    }

    /// <summary>Adds a button under the last one; width 0 spans the column.</summary>
    public UiButton Add(string label, Action click, float height = RowHeight, float width = 0)
    {
        var button = ScreenUi.Button(_view.Owner, label, FontSize, click);
        ScreenUi.Place(button, Margin, _bottom, 0, height);
        if (width <= 0)
        {
            button.AnchorMax = new System.Numerics.Vector2(1, 0);
            button.OffsetMax = new System.Numerics.Vector2(-Margin, _bottom + height);
        }
        else
        {
            button.OffsetMax = new System.Numerics.Vector2(Margin + width, _bottom + height);
        }

        _bottom += height + Gap;
        _view.ContentHeight = _bottom - Gap + Margin;
        return button;
    }
}
