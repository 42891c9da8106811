namespace Engine.UI;

/// <summary>A picture from an image file, tinted by <see cref="Color"/>; a box of that colour when it has no file.</summary>
public sealed class UiImage : UiElement
{
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Path of a PNG or JPEG file, or null.</summary>
    public string? ImageFile { get; set; }
}
