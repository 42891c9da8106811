namespace Engine.UI;

/// <summary>
/// A window onto a taller content area: its children are laid out in the content area (the box's
/// width, <see cref="ContentHeight"/> high) moved up by <see cref="ScrollY"/>, and they are drawn
/// and take clicks only inside the box.
/// </summary>
public sealed class UiScrollView : UiElement
{
    private float _scrollY;

    /// <summary>Height of the content area in screen pixels; the box's own height when it is smaller.</summary>
    public float ContentHeight { get; set; }

    /// <summary>How far the content is scrolled up, from 0 to <see cref="MaxScroll"/>.</summary>
    public float ScrollY
    {
        get => Math.Clamp(_scrollY, 0, MaxScroll);
        set => _scrollY = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, MaxScroll);
    }

    /// <summary>The farthest the content scrolls: what of it lies below the box.</summary>
    public float MaxScroll => Math.Max(0, ContentHeight - ScreenRect.Height);

    /// <summary>The content area in screen pixels, where the children are laid out.</summary>
    public UiRect ContentRect
    {
        get
        {
            var box = ScreenRect;
            return new UiRect(box.X, box.Y - ScrollY, box.Width, Math.Max(box.Height, ContentHeight));
        }
    }

    /// <summary>Scrolls by a number of pixels (positive moves the content up), within the content's bounds.</summary>
    public void ScrollBy(float pixels) => ScrollY += pixels;
}
