using Engine.Imaging;

namespace TestSupport;

/// <summary>Pictures made for tests: noise that encodes large, and headers that claim a size.</summary>
public static class TestPictures
{
    /// <summary>
    /// A photo-like picture: smooth colour ramps with sensor noise of ±<paramref name="noise"/> levels,
    /// so that its JPEG size grows with its pixel count and falls with the quality as a photo's does.
    /// </summary>
    public static Texture Photo(int width, int height, int noise = 24, int seed = 7)
    {
        var rgba = new byte[width * height * 4];
        var random = new Random(seed);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                rgba[i] = Level((x * 255 / width) + random.Next(-noise, noise + 1));
                rgba[i + 1] = Level((y * 255 / height) + random.Next(-noise, noise + 1));
                rgba[i + 2] = Level(((x + y) * 127 / (width + height)) + 64 + random.Next(-noise, noise + 1));
                rgba[i + 3] = 255;
            }
        }

        return new Texture(width, height, rgba);

        static byte Level(int value) => (byte)Math.Clamp(value, 0, 255);
    }

    /// <summary>The picture as a lossless PNG file's bytes.</summary>
    public static byte[] Png(Texture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(picture.Width, picture.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(picture.Rgba, 0, bitmap.GetPixels(), picture.Rgba.Length);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Random pixels, opaque or not: a JPEG of it is about as large as a photo's can get.</summary>
    public static Texture Noise(int width, int height, int seed = 7)
    {
        var rgba = new byte[width * height * 4];
        new Random(seed).NextBytes(rgba);
        return new Texture(width, height, rgba);
    }

    /// <summary>
    /// A JPEG file's bytes with an orientation tag, as a phone writes one: a minimal EXIF block
    /// (one entry, tag 0x0112) right after the start marker. 6 means the stored picture is shown
    /// turned a quarter clockwise (a portrait shot stored sideways).
    /// </summary>
    public static byte[] WithOrientation(byte[] jpeg, int orientation)
    {
        ArgumentNullException.ThrowIfNull(jpeg);
        if (jpeg is not [0xFF, 0xD8, ..])
        {
            throw new ArgumentException("The bytes are not a JPEG file.", nameof(jpeg));
        }

        byte[] tiff =
        [
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, // big-endian header, first directory at 8
            0, 1, // one entry
            0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0, // orientation, a short, one value
            0, 0, 0, 0, // no further directory
        ];
        byte[] payload = [.. "Exif"u8, 0, 0, .. tiff];
        var length = payload.Length + 2;
        return [0xFF, 0xD8, 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. payload, .. jpeg.AsSpan(2)];
    }

    /// <summary>
    /// The start of a PNG that claims <paramref name="width"/> × <paramref name="height"/> pixels: the
    /// header and one empty data chunk, a few dozen bytes in all.
    /// </summary>
    public static byte[] PngHeader(int width, int height)
    {
        byte[] ihdr = [.. BigEndian(width), .. BigEndian(height), 8, 6, 0, 0, 0];
        byte[] idat = [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", idat)];

        static byte[] BigEndian(int value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

        static byte[] Chunk(string type, byte[] data)
        {
            byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
            var crc = 0xFFFFFFFFu;
            foreach (var b in typed)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
                }
            }

            return [.. BigEndian(data.Length), .. typed, .. BigEndian((int)~crc)];
        }
    }
}
