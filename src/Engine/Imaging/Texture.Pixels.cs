using SkiaSharp;

namespace Engine.Imaging;

/// <summary>
/// Colour access, re-creation, encoding and release. Colour access counts rows from the bottom,
/// as drawing does (row 0 is the lowest row of the picture); the byte view <see cref="Rgba"/> keeps
/// the top row first. <see cref="Offset"/> is the one place that turns one into the other.
/// </summary>
public sealed partial class Texture
{
    private byte[] _store;

    /// <summary>Whether the processor may read the pixels (read, encode); drawing works either way.</summary>
    public bool IsReadable { get; private set; } = true;

    public TextureFormat Format { get; private set; } = TextureFormat.Rgba32;

    /// <summary>How the texture is sampled when drawn at another size.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public bool IsDestroyed { get; private set; }

    /// <summary>The pixel array whatever the readable flag says: for drawing, which needs no processor read.</summary>
    internal byte[] Store => IsDestroyed ? throw new ObjectDisposedException(nameof(Texture)) : _store;

    /// <summary>Counts the changes of the pixels, so that whoever shows them knows when to take them again.</summary>
    public int Revision { get; private set; }

    /// <summary>Keeps the pixels for drawing only, as an image uploaded without a processor copy.</summary>
    public void MakeNoLongerReadable() => IsReadable = false;

    /// <summary>Re-creates the texture at a new size and format, transparent black (opaque black for <see cref="TextureFormat.Rgb24"/>), readable.</summary>
    public void Reinitialize(int width, int height, TextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var store = new byte[checked(width * height * 4)];
        if (format == TextureFormat.Rgb24)
        {
            for (var i = 3; i < store.Length; i += 4)
            {
                store[i] = 255;
            }
        }

        (Width, Height, Format, IsReadable, _store) = (width, height, format, true, store);
        Revision++;
    }

    /// <summary>
    /// Replaces the pixels by raw RGBA rows of a <paramref name="width"/> × <paramref name="height"/>
    /// picture, the first row given being row 0 (the lowest, as colour access counts them); the
    /// texture takes that size, readable.
    /// </summary>
    public void LoadRawData(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var row = checked(width * 4);
        if (rgba.Length != checked(row * height))
        {
            throw new ArgumentException($"A {width}x{height} texture needs {row * height} bytes, not {rgba.Length}.", nameof(rgba));
        }

        var store = width == Width && height == Height && _store.Length == rgba.Length ? _store : new byte[rgba.Length];
        for (var r = 0; r < height; r++)
        {
            rgba.Slice(r * row, row).CopyTo(store.AsSpan((height - 1 - r) * row, row));
        }

        (Width, Height, Format, IsReadable, _store) = (width, height, TextureFormat.Rgba32, true, store);
        Revision++;
    }

    /// <summary>Replaces the texture by a decoded image; false (the texture unchanged) when the bytes are no image.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        Texture decoded;
        try
        {
            decoded = Decode(encoded);
        }
        catch (ImageDecodeException)
        {
            return false;
        }

        (Width, Height, Format, IsReadable, _store) = (decoded.Width, decoded.Height, TextureFormat.Rgba32, true, decoded._store);
        Revision++;
        return true;
    }

    /// <summary>Encodes the texture as a PNG, alpha kept.</summary>
    /// <exception cref="UnreadableTextureException">The texture is not readable.</exception>
    public byte[] EncodeToPng()
    {
        ThrowIfUnreadable();
        using var pixels = new PinnedPixels(this);
        using var data = pixels.Pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6))
            ?? throw new InvalidOperationException("The texture could not be encoded as a PNG.");
        return data.ToArray();
    }

    /// <summary>Every pixel, bottom row first.</summary>
    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    /// <summary>A block of pixels whose lowest row is <paramref name="row"/> (counted from the bottom), its rows bottom first.</summary>
    public Color[] GetPixels(int x, int row, int blockWidth, int blockHeight)
    {
        CheckBlock(x, row, blockWidth, blockHeight);
        var store = Rgba;
        var colors = new Color[blockWidth * blockHeight];
        for (var r = 0; r < blockHeight; r++)
        {
            for (var c = 0; c < blockWidth; c++)
            {
                var i = Offset(x + c, row + r);
                colors[(r * blockWidth) + c] = new Color(store[i] / 255f, store[i + 1] / 255f, store[i + 2] / 255f, store[i + 3] / 255f);
            }
        }

        return colors;
    }

    /// <summary>Writes a block laid out as <see cref="GetPixels(int, int, int, int)"/> returns it.</summary>
    public void SetPixels(int x, int row, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, row, blockWidth, blockHeight);
        if (colors.Length != blockWidth * blockHeight)
        {
            throw new ArgumentException($"A {blockWidth}x{blockHeight} block needs {blockWidth * blockHeight} colours, not {colors.Length}.", nameof(colors));
        }

        for (var r = 0; r < blockHeight; r++)
        {
            for (var c = 0; c < blockWidth; c++)
            {
                SetPixel(x + c, row + r, colors[(r * blockWidth) + c]);
            }
        }
    }

    /// <summary>The colour of one pixel, its row counted from the bottom.</summary>
    public Color GetPixelColor(int x, int row) => GetPixels(x, row, 1, 1)[0];

    /// <summary>Sets one pixel, its row counted from the bottom; channels are clamped to [0, 1].</summary>
    public void SetPixel(int x, int row, Color color)
    {
        CheckBlock(x, row, 1, 1);
        var store = Rgba;
        var i = Offset(x, row);
        store[i] = Channel(color.R);
        store[i + 1] = Channel(color.G);
        store[i + 2] = Channel(color.B);
        store[i + 3] = Format == TextureFormat.Rgb24 ? (byte)255 : Channel(color.A);
        Revision++;
    }

    /// <summary>
    /// Releases the pixels; a destroyed texture refuses every later use. Destroying twice does nothing.
    /// A large picture's pixels (a 12-megapixel photo holds 48 MB) are given back at once by a
    /// background collection, as destroying a texture frees its memory on a phone: left to the
    /// collector's own pace, a few such pictures in a row pile up before any is reclaimed.
    /// </summary>
    public void Destroy()
    {
        var released = _store.Length;
        IsDestroyed = true;
        _store = [];
        Revision++;
        if (released >= ReclaimedAtOnce)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        }
    }

    // The size from which a destroyed texture's pixels are reclaimed at once: a 2048 x 2048 picture.
    private const int ReclaimedAtOnce = 16 * 1024 * 1024;

    private void ThrowIfUnreadable()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (!IsReadable)
        {
            throw new UnreadableTextureException(Width, Height);
        }
    }

    // The byte offset of a pixel whose row is counted from the bottom.
    private int Offset(int x, int row) => ((((Height - 1 - row) * Width) + x) * 4);

    private void CheckBlock(int x, int row, int blockWidth, int blockHeight)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (x < 0 || row < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || row + blockHeight > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"The block ({x}, {row}) {blockWidth}x{blockHeight} leaves the {Width}x{Height} texture.");
        }
    }

    private static byte Channel(float value) => RenderTarget.Channel(value);
}
