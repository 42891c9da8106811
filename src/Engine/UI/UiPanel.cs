namespace Engine.UI;

/// <summary>A filled box; also the usual container of other UI objects.</summary>
public sealed class UiPanel : UiElement
{
    public UiColor Color { get; set; } = UiColor.White;
}
