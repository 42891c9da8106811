using System.Runtime.InteropServices;

namespace Engine.Imaging;

/// <summary>Turning a decoded picture upright by the orientation its file was tagged with.</summary>
public sealed partial class Texture
{
    // The stored picture with each pixel moved to where the orientation shows it; the stored one
    // is released. A pixel (x, y) of the stored rows lands at start + x * alongRow + y * acrossRows
    // of the turned ones, which is a mirror, a half turn or a quarter turn (sides swapped).
    private static Texture Turned(Texture stored, ImageOrientation orientation)
    {
        if (orientation is ImageOrientation.Unknown or ImageOrientation.Normal || !Enum.IsDefined(orientation))
        {
            return stored;
        }

        var (w, h) = (stored.Width, stored.Height);
        var quarter = orientation >= ImageOrientation.Transpose;
        var width = quarter ? h : w;
        var (start, alongRow, acrossRows) = orientation switch
        {
            ImageOrientation.FlipHorizontal => (w - 1, -1, width),
            ImageOrientation.Rotate180 => (((h - 1) * width) + w - 1, -1, -width),
            ImageOrientation.FlipVertical => ((h - 1) * width, 1, -width),
            ImageOrientation.Transpose => (0, width, 1),
            ImageOrientation.Rotate90 => (h - 1, width, -1),
            ImageOrientation.Transverse => (((w - 1) * width) + h - 1, -width, -1),
            _ => ((w - 1) * width, -width, 1), // Rotate270
        };

        var turned = new byte[stored._store.Length];
        var source = MemoryMarshal.Cast<byte, uint>(stored._store.AsSpan());
        var target = MemoryMarshal.Cast<byte, uint>(turned.AsSpan());
        for (var y = 0; y < h; y++)
        {
            var row = source.Slice(y * w, w);
            var at = start + (y * acrossRows);
            for (var x = 0; x < w; x++, at += alongRow)
            {
                target[at] = row[x];
            }
        }

        stored.Destroy();
        return new Texture(width, quarter ? w : h, turned);
    }
}
