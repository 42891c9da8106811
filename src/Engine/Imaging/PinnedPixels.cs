using System.Runtime.InteropServices;
using SkiaSharp;

namespace Engine.Imaging;

/// <summary>
/// A texture's pixels seen by the codec in place, for as long as this lives: its array is pinned so
/// that drawing and encoding read it without a copy.
/// </summary>
internal sealed class PinnedPixels : IDisposable
{
    private GCHandle _handle;

    public PinnedPixels(Texture texture)
    {
        _handle = GCHandle.Alloc(texture.Store, GCHandleType.Pinned);
        Pixmap = new SKPixmap(Info(texture.Width, texture.Height), _handle.AddrOfPinnedObject(), texture.Width * 4);
    }

    /// <summary>Straight RGBA, the layout of every texture.</summary>
    public static SKImageInfo Info(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    public SKPixmap Pixmap { get; }

    public void Dispose()
    {
        Pixmap.Dispose();
        if (_handle.IsAllocated)
        {
            _handle.Free();
        }
    }
}
