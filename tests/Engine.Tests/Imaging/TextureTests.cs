/*
 * Checks how Texture decodes and encodes image files: straight alpha, size limits, refusal of
 * broken or truncated data, and turning a picture upright by its orientation tag. Test images are
 * built in memory, by Skia in Encode or by hand in Quadrants, and some go through a temporary file
 * to cover the loading methods. The orientation tests use Load as the untouched reference and
 * compare LoadUpright against it.
 */
using Engine.Imaging;
using SkiaSharp;
using TestSupport;

namespace Engine.Tests.Imaging;

public class TextureTests
{
    /// <summary>A 3x2 image whose top-left pixel is half transparent, so premultiplied output would show.</summary>
    internal static byte[] Encode(SKEncodedImageFormat format, int quality = 100)
    {
        // The bitmap is declared unpremultiplied, so the colours set below are stored as given,
        // apart from their alpha.
        using var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                bitmap.SetPixel(x, y, new SKColor(0, 0, 255, 255));
            }
        }

        bitmap.SetPixel(0, 0, new SKColor(200, 100, 50, 128));
        // The bottom-right pixel differs from its neighbours, so swapped or flipped axes would be
        // noticed.
        bitmap.SetPixel(2, 1, new SKColor(0, 255, 0, 255));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    [Fact]
    public void Jpeg_encoding_keeps_the_size_and_the_colours_and_a_lower_quality_gives_fewer_bytes()
    {
        // One flat colour leaves JPEG little to lose, which is why a tolerance of four levels is
        // enough below.
        var flat = new Texture(16, 8, Enumerable.Repeat(new byte[] { 30, 140, 220, 255 }, 16 * 8).SelectMany(p => p).ToArray());

        var decoded = Texture.Decode(flat.EncodeToJpeg(90));

        Assert.Equal((16, 8), (decoded.Width, decoded.Height));
        var (r, g, b, a) = decoded.GetPixel(5, 5);
        Assert.InRange(r, 26, 34);
        Assert.InRange(g, 136, 144);
        Assert.InRange(b, 216, 224);
        Assert.Equal(255, a);
        // Noise compresses badly, so the quality setting makes a clear difference in size.
        var noise = TestPictures.Noise(64, 64);
        Assert.True(noise.EncodeToJpeg(30).Length < noise.EncodeToJpeg(90).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => noise.EncodeToJpeg(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => noise.EncodeToJpeg(101));
    }

    [Fact]
    public void A_picture_above_the_pixel_cap_is_refused_before_it_is_decoded()
    {
        // 10,001 x 10,000 is 100,010,000 pixels, just above the cap. Only a header is supplied, so
        // the refusal has to come from the stated size and not from decoding rows.
        var error = Assert.Throws<ImageDecodeException>(() => Texture.Decode(TestPictures.PngHeader(10_001, 10_000)));

        Assert.Contains("more than 100000000 pixels", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_loads_as_its_bytes_decode()
    {
        using var folder = new TempFolder();
        // The extension names no image format, so the load has to go by the content.
        var path = folder.Combine("picture.bin");
        File.WriteAllBytes(path, Encode(SKEncodedImageFormat.Png));

        var loaded = Texture.Load(path);

        Assert.Equal(Texture.Decode(File.ReadAllBytes(path)).Rgba, loaded.Rgba);
    }

    /// <summary>
    /// Encode uses a quality of 100 by default, at which Skia writes WebP without loss, so both
    /// formats can be held to the same values.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void Lossless_images_decode_to_straight_rgba_with_their_size(SKEncodedImageFormat format)
    {
        var texture = Texture.Decode(Encode(format));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(3 * 2 * 4, texture.Rgba.Length);
        var (r, g, b, a) = texture.GetPixel(0, 0);
        Assert.Equal(128, a);
        Assert.InRange(r, 198, 202); // premultiplied would be about 100
        Assert.InRange(g, 98, 102);
        Assert.InRange(b, 48, 52);
        Assert.Equal((0, 255, 0, 255), ((int)texture.GetPixel(2, 1).R, (int)texture.GetPixel(2, 1).G, (int)texture.GetPixel(2, 1).B, (int)texture.GetPixel(2, 1).A));
    }

    [Fact]
    public void Jpeg_decodes_opaque_with_its_size()
    {
        var texture = Texture.Decode(Encode(SKEncodedImageFormat.Jpeg));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // JPEG stores no alpha, so the fourth byte of all six pixels must be filled in as 255.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(255, texture.Rgba[(i * 4) + 3]));
    }

    /// <summary>
    /// The inputs are no bytes, bytes without a known signature, and a PNG signature with no
    /// picture behind it. All of them must surface as the one exception type.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Bytes_that_are_no_image_fail_with_a_decode_error(byte[] data)
    {
        Assert.Throws<ImageDecodeException>(() => Texture.Decode(data));
    }

    [Theory]
    [InlineData("jpeg")]
    [InlineData("png")]
    public void A_picture_cut_short_is_refused_rather_than_decoded_with_blank_rows(string format)
    {
        using var folder = new TempFolder();
        var photo = TestPictures.Photo(256, 256);
        var whole = format == "png" ? TestPictures.Png(photo) : photo.EncodeToJpeg(90);
        // The first half keeps the header, so the size is still readable and only the rows run
        // out.
        var cut = whole[..(whole.Length / 2)];
        var path = folder.Combine("cut." + format);
        File.WriteAllBytes(path, cut);

        var decoding = Assert.Throws<ImageDecodeException>(() => Texture.Decode(cut));

        Assert.Contains("ends before its last row", decoding.Message, StringComparison.Ordinal);
        Assert.Throws<ImageDecodeException>(() => Texture.Load(path));
        Assert.Throws<ImageDecodeException>(() => Texture.LoadUpright(path));
        // The uncut bytes decode, so the failures above come from the cut alone.
        Assert.Equal((256, 256), (Texture.Decode(whole).Width, Texture.Decode(whole).Height));
    }

    // Where each orientation shows the stored pixel (x, y) of a w x h picture.
    private static (int X, int Y) Shown(int orientation, int x, int y, int w, int h) => orientation switch
    {
        1 => (x, y),
        2 => (w - 1 - x, y),
        3 => (w - 1 - x, h - 1 - y),
        4 => (x, h - 1 - y),
        5 => (y, x),
        6 => (h - 1 - y, x),
        7 => (h - 1 - y, w - 1 - x),
        _ => (y, w - 1 - x),
    };

    /// <summary>
    /// Orientations 5 to 8 swap the sides. With tag 6 the stored 32 x 16 picture becomes 16 x 32,
    /// and its pixel (0, 0) moves to (16 - 1 - 0, 0) = (15, 0).
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void An_upright_load_turns_the_stored_pixels_as_the_orientation_tag_says(int orientation)
    {
        using var folder = new TempFolder();
        var path = folder.Combine("tagged.jpg");
        File.WriteAllBytes(path, TestPictures.WithOrientation(Quadrants().EncodeToJpeg(95), orientation));
        // Load does not apply the tag, so it gives the pixels as stored.
        var stored = Texture.Load(path);

        var upright = Texture.LoadUpright(path);

        Assert.Equal(orientation >= 5 ? (16, 32) : (32, 16), (upright.Width, upright.Height));
        for (var y = 0; y < stored.Height; y++)
        {
            for (var x = 0; x < stored.Width; x++)
            {
                var (sx, sy) = Shown(orientation, x, y, stored.Width, stored.Height);
                // Both textures come from the same JPEG bytes, so the match can be exact despite
                // the lossy format.
                Assert.Equal(stored.GetPixel(x, y), upright.GetPixel(sx, sy));
            }
        }
    }

    [Fact]
    public void A_portrait_shot_stored_sideways_loads_upright()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("portrait.jpg");
        File.WriteAllBytes(path, TestPictures.WithOrientation(Quadrants().EncodeToJpeg(95), 6));

        var upright = Texture.LoadUpright(path);

        // Turned a quarter clockwise: the stored left column becomes the top row, bottom first.
        Assert.Equal((16, 32), (upright.Width, upright.Height));
        // Pixel (2, 2) comes from stored column 2, row 16 - 1 - 2 = 13, which lies in the blue
        // quarter. The samples stay away from the quarter borders.
        Assert.True(upright.GetPixel(2, 2).B > 200, "blue (stored bottom left) at the top left");
        Assert.True(upright.GetPixel(13, 2).R > 200, "red (stored top left) at the top right");
        Assert.True(upright.GetPixel(13, 29).G > 200, "green (stored top right) at the bottom right");
        Assert.Equal(ImageOrientation.Rotate90, ImageFileProperties.Read(path).Orientation);
    }

    // 32 x 16: red, green on top; blue, white below, each quarter a whole number of JPEG blocks.
    private static Texture Quadrants()
    {
        var rgba = new byte[32 * 16 * 4];
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // The pair says whether the pixel is in the left half and whether it is in the top
                // half.
                byte[] colour = (x < 16, y < 8) switch
                {
                    (true, true) => [230, 20, 20, 255],
                    (false, true) => [20, 230, 20, 255],
                    (true, false) => [20, 20, 230, 255],
                    _ => [240, 240, 240, 255],
                };
                // Four bytes a pixel, row after row: the last pixel (31, 15) starts at (15 * 32 +
                // 31) * 4 = 2044 of 2048.
                colour.CopyTo(rgba, ((y * 32) + x) * 4);
            }
        }

        return new Texture(32, 16, rgba);
    }
}
