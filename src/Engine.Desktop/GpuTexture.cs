using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Puts an image on the graphics card, over the texture it had before when that one has the same size and pixel format.</summary>
internal static class GpuTexture
{
    /// <summary>The texture now holding <paramref name="image"/>: <paramref name="old"/> written over, or a new one (the old one let go).</summary>
    public static unsafe Texture2D Put(Texture2D? old, Image image)
    {
        if (old is { } known)
        {
            if (known.Width == image.Width && known.Height == image.Height && known.Format == image.Format)
            {
                Raylib.UpdateTexture(known, image.Data);
                return known;
            }

            Raylib.UnloadTexture(known);
        }

        return Raylib.LoadTextureFromImage(image);
    }
}
