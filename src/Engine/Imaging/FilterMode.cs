namespace Engine.Imaging;

/// <summary>How a texture is sampled when it is drawn at another size.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel: hard edges, no blending.</summary>
    Point,

    /// <summary>A blend of the four nearest pixels.</summary>
    Bilinear,

    /// <summary>Bilinear, blended between two mipmap levels as well, so strong reductions stay smooth.</summary>
    Trilinear,
}
