using SkiaSharp;

namespace VideoStills;

/// <summary>Video as it travels: one JPEG image a frame, bounded in bytes and pixels.</summary>
public static class StillFrames
{
    public const int MaxFrameBytes = 1024 * 1024;

    private const int MaxSide = 4096;

    private const int Quality = 70;

    public static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        return data.ToArray();
    }

    /// <summary>The frame's RGBA pixels, or null when the bytes are not an image of a bounded size.</summary>
    public static StillImage? Decode(ReadOnlySpan<byte> jpeg) => Decode(jpeg, (long)MaxSide * MaxSide);

    /// <summary>
    /// The frame's RGBA pixels, or null when the bytes are not an image of a bounded size or it has
    /// more than <paramref name="maxPixels"/> pixels (read from its header, before any is decoded).
    /// </summary>
    public static StillImage? Decode(ReadOnlySpan<byte> jpeg, long maxPixels)
    {
        if (jpeg.IsEmpty || jpeg.Length > MaxFrameBytes)
        {
            return null;
        }

        using var data = SKData.CreateCopy(jpeg);
        using var codec = SKCodec.Create(data);
        if (codec == null || codec.Info.Width is <= 0 or > MaxSide || codec.Info.Height is <= 0 or > MaxSide
            || (long)codec.Info.Width * codec.Info.Height > maxPixels)
        {
            return null;
        }

        using var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
        return result is SKCodecResult.Success or SKCodecResult.IncompleteInput ? Of(bitmap) : null;
    }

    /// <summary>The bitmap's pixels as a frame, mirrored left to right when asked.</summary>
    public static StillImage Of(SKBitmap bitmap, bool mirrored = false)
    {
        var pixels = bitmap.Bytes;
        if (mirrored)
        {
            var row = bitmap.Width * 4;
            for (var y = 0; y < bitmap.Height; y++)
            {
                for (int left = y * row, right = left + row - 4; left < right; left += 4, right -= 4)
                {
                    for (var c = 0; c < 4; c++)
                    {
                        (pixels[left + c], pixels[right + c]) = (pixels[right + c], pixels[left + c]);
                    }
                }
            }
        }

        return new StillImage(bitmap.Width, bitmap.Height, pixels);
    }
}

/// <summary>A decoded still: RGBA pixels (width × height × 4 bytes), rows top-down.</summary>
public sealed record StillImage(int Width, int Height, byte[] Pixels);
