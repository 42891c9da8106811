namespace Engine.Imaging;

/// <summary>How a texture's pixels are kept: with an alpha channel, or opaque.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue and alpha, a byte each.</summary>
    Rgba32,

    /// <summary>Red, green and blue, a byte each: every pixel is opaque.</summary>
    Rgb24,
}
