namespace Engine.UI;

public enum UiTextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label drawn inside its box (lines broken at '\n'), vertically centred.</summary>
public sealed class UiText : UiElement
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Glyph height in screen pixels.</summary>
    public float FontSize { get; set; } = 32;

    public UiColor Color { get; set; } = UiColor.Black;

    public UiTextAlign Align { get; set; } = UiTextAlign.Center;

    /// <summary>Whether the glyphs are drawn heavier than the font's own weight.</summary>
    public bool Bold { get; set; }
}
