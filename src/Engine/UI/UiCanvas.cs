namespace Engine.UI;

/// <summary>The root of a UI tree; it covers the screen. Canvases draw in rising <see cref="SortOrder"/>.</summary>
public sealed class UiCanvas : UiElement
{
    public int SortOrder { get; set; }

    /// <summary>
    /// Whether the canvas, while it shows, takes the pointer, the wheel and the keys from the page
    /// under it: a panel the user works in (a camera, a picker) holds all input until it closes.
    /// </summary>
    public bool HoldsInput { get; set; }
}
