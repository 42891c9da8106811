using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lets the user drag the element on the same object: a press on its box takes hold of the
/// pointer, and while it is held the box's centre follows the pointer; the release lets go.
/// </summary>
public sealed class UiDrag : Component
{
    /// <summary>Whether the user has moved the element at least once (layouts then leave it where it was put).</summary>
    public bool Moved { get; private set; }

    /// <summary>Whether the element is being dragged now.</summary>
    public bool Dragging => ReferenceEquals(PointerInput.Holder, this);

    /// <summary>
    /// Whether the pointer at <paramref name="point"/> belongs to a drag: one is in progress, or the
    /// point lies on an element that can be dragged (a press there starts a drag, not a click on the page).
    /// </summary>
    public static bool Claims(Vector2 point)
    {
        if (PointerInput.Holder is UiDrag)
        {
            return true;
        }

        var components = SceneGraph.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiDrag { IsRunning: true } drag
                && drag.Owner.GetComponent<UiElement>() is { Visible: true } element
                && element.ScreenRect.Contains(point.X, point.Y))
            {
                return true;
            }
        }

        return false;
    }

    protected internal override void OnDestroy()
    {
        if (Dragging)
        {
            PointerInput.Holder = null;
        }
    }

    protected internal override void Update()
    {
        if (Owner.GetComponent<UiElement>() is not { Visible: true } element)
        {
            return;
        }

        if (!Dragging)
        {
            // A press released again within the frame was a tap, not the start of a drag.
            var pressed = PointerInput.PressPosition;
            if (!PointerInput.PressedThisFrame || !PointerInput.IsDown || PointerInput.Holder != null || !element.ScreenRect.Contains(pressed.X, pressed.Y))
            {
                return;
            }

            PointerInput.Holder = this;
        }

        var point = PointerInput.Position;

        var box = element.ScreenRect;
        var shift = new Vector2(point.X - box.CenterX, point.Y - box.CenterY);
        if (shift != Vector2.Zero)
        {
            element.OffsetMin += shift;
            element.OffsetMax += shift;
            Moved = true;
        }
    }
}
