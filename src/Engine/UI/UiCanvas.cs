namespace Engine.UI;

/// <summary>The root of a UI tree; it covers the screen. Canvases draw in rising <see cref="SortOrder"/>.</summary>
public sealed class UiCanvas : UiElement
{
    public int SortOrder { get; set; }
}
