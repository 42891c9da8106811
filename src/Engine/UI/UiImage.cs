using Engine.Imaging;

namespace Engine.UI;

/// <summary>
/// A picture, tinted by <see cref="Color"/>: a texture in memory (a video frame, say), else an
/// image file; a box of that colour when it has neither.
/// </summary>
public sealed class UiImage : UiElement
{
    public UiColor Color { get; set; } = UiColor.White;

    /// <summary>Path of a PNG or JPEG file, or null.</summary>
    public string? ImageFile { get; set; }

    /// <summary>A texture drawn in place of <see cref="ImageFile"/>; what it holds is drawn as it changes.</summary>
    public Texture? Texture { get; set; }
}
