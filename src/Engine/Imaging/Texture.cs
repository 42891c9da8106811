using SkiaSharp;

namespace Engine.Imaging;

/// <summary>
/// A decoded image held in memory: straight (unpremultiplied) RGBA, four bytes a pixel, rows from
/// the top. A texture is readable unless made otherwise (<see cref="MakeNoLongerReadable"/>): an
/// unreadable one can still be drawn, but its pixels cannot be read or encoded directly.
/// </summary>
public sealed partial class Texture
{
    /// <summary>
    /// The most pixels a decoded image may have. The size is read from the header before any pixel is
    /// decoded, so a small file that claims a huge picture is refused instead of exhausting memory.
    /// </summary>
    public const long MaxPixelCount = 100_000_000;

    public Texture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        _store = rgba;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixels, RGBA, top row first.</summary>
    /// <exception cref="UnreadableTextureException">The texture is not readable.</exception>
    public byte[] Rgba => IsReadable ? Store : throw new UnreadableTextureException(Width, Height);

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y));
        }

        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Decodes an encoded image (JPEG, PNG, WebP and the other formats the codec knows).</summary>
    /// <exception cref="ImageDecodeException">
    /// The bytes are not an image the codec can read, or the picture has more than <see cref="MaxPixelCount"/> pixels.
    /// </exception>
    public static Texture Decode(ReadOnlySpan<byte> encoded) => Decode(encoded, MaxPixelCount);

    /// <summary>Decodes an encoded image that may have at most <paramref name="maxPixels"/> pixels (checked before decoding).</summary>
    /// <exception cref="ImageDecodeException">The bytes are not an image the codec can read, or the picture is larger.</exception>
    public static Texture Decode(ReadOnlySpan<byte> encoded, long maxPixels)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxPixels, MaxPixelCount);
        if (encoded.IsEmpty)
        {
            throw new ImageDecodeException("The image data is empty.");
        }

        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new ImageDecodeException("The data is not a known image format.");
        return Decode(codec, maxPixels);
    }

    /// <summary>Decodes the image file at <paramref name="path"/>, read as it is decoded, its pixels as they are stored.</summary>
    /// <exception cref="ImageDecodeException">As <see cref="Decode(ReadOnlySpan{byte})"/>.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static Texture Load(string path) => Load(path, upright: false);

    /// <summary>
    /// Decodes the image file at <paramref name="path"/> turned the way its orientation tag says it
    /// is shown (a phone stores a portrait shot sideways with the tag 6): the pixels come out upright
    /// and the sides are swapped for the quarter turns. A file without a tag loads as <see cref="Load(string)"/>.
    /// Decoding touches no engine state, so it may run on any thread.
    /// </summary>
    /// <exception cref="ImageDecodeException">As <see cref="Decode(ReadOnlySpan{byte})"/>.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static Texture LoadUpright(string path) => Load(path, upright: true);

    private static Texture Load(string path, bool upright)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = File.OpenRead(path);
        using var codec = SKCodec.Create(stream) ?? throw new ImageDecodeException("The file is not a known image format.");
        var stored = Decode(codec, MaxPixelCount);
        return upright ? Turned(stored, (ImageOrientation)(int)codec.EncodedOrigin) : stored;
    }

    /// <summary>Encodes the texture as a JPEG (no alpha) at a quality from 1 to 100.</summary>
    public byte[] EncodeToJpeg(int quality)
    {
        ThrowIfUnreadable();
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var pixels = new PinnedPixels(this);
        using var data = pixels.Pixmap.Encode(new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore))
            ?? throw new InvalidOperationException("The texture could not be encoded as a JPEG.");
        return data.ToArray();
    }

    private static Texture Decode(SKCodec codec, long maxPixels)
    {
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0)
        {
            throw new ImageDecodeException("The image has no pixels.");
        }

        if ((long)size.Width * size.Height > maxPixels)
        {
            throw new ImageDecodeException($"The {size.Width}x{size.Height} image has more than {maxPixels} pixels.");
        }

        var info = PinnedPixels.Info(size.Width, size.Height);
        // Decoded straight into the texture's array, which the decoder writes over whole.
        var pixels = GC.AllocateUninitializedArray<byte>(checked(size.Width * size.Height * 4));
        var pinned = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, pinned.AddrOfPinnedObject());
        }
        finally
        {
            pinned.Free();
        }

        // A file that ends early (a cut download, a half-copied photo) decodes with its missing rows
        // left blank: that is not the picture, so it is refused like one that cannot be read at all.
        if (result != SKCodecResult.Success)
        {
            throw new ImageDecodeException(result == SKCodecResult.IncompleteInput
                ? $"The {codec.EncodedFormat} image ends before its last row."
                : $"The {codec.EncodedFormat} image could not be decoded ({result}).");
        }

        return new Texture(size.Width, size.Height, pixels);
    }
}
