/*
 * Covers turning encoded images into straight RGBA textures and textures back into JPEG. Encode
 * builds a small known picture with SkiaSharp, independently of the texture class, and the tests
 * decode its output and check size and channels. Lossless formats are held to tight colour ranges,
 * JPEG only to size and opacity in that picture. Input that is too large or is no image must end
 * in an ImageDecodeException.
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
        // The unpremultiplied layout lets the bitmap hold 200, 100, 50 at alpha 128 as they are.
        // The HTTP tests also use this picture and rely on its width of 3.
        using var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                bitmap.SetPixel(x, y, new SKColor(0, 0, 255, 255));
            }
        }

        bitmap.SetPixel(0, 0, new SKColor(200, 100, 50, 128));
        bitmap.SetPixel(2, 1, new SKColor(0, 255, 0, 255));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    [Fact]
    public void Jpeg_encoding_keeps_the_size_and_the_colours_and_a_lower_quality_gives_fewer_bytes()
    {
        // A single flat colour keeps JPEG loss within a few levels, so a range of ±4 is enough to
        // catch swapped channels.
        var flat = new Texture(16, 8, Enumerable.Repeat(new byte[] { 30, 140, 220, 255 }, 16 * 8).SelectMany(p => p).ToArray());

        var decoded = Texture.Decode(flat.EncodeToJpeg(90));

        Assert.Equal((16, 8), (decoded.Width, decoded.Height));
        var (r, g, b, a) = decoded.GetPixel(5, 5);
        Assert.InRange(r, 26, 34);
        Assert.InRange(g, 136, 144);
        Assert.InRange(b, 216, 224);
        Assert.Equal(255, a);
        // Noise compresses badly, which makes the effect of the quality setting on the byte count
        // plain. Valid qualities run from 1 to 100, and both neighbours of that range are refused.
        var noise = TestPictures.Noise(64, 64);
        Assert.True(noise.EncodeToJpeg(30).Length < noise.EncodeToJpeg(90).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => noise.EncodeToJpeg(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => noise.EncodeToJpeg(101));
    }

    [Fact]
    public void A_picture_above_the_pixel_cap_is_refused_before_it_is_decoded()
    {
        // 10,001 × 10,000 is 100,010,000 pixels, just over the cap. The helper supplies a PNG
        // header, so the size it declares has to be enough for the refusal.
        var error = Assert.Throws<ImageDecodeException>(() => Texture.Decode(TestPictures.PngHeader(10_001, 10_000)));

        Assert.Contains("more than 100000000 pixels", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_loads_as_its_bytes_decode()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("picture.bin");
        File.WriteAllBytes(path, Encode(SKEncodedImageFormat.Png));

        var loaded = Texture.Load(path);

        // The file's name ends in .bin, so the format has to be recognised from the content and
        // not from the extension.
        Assert.Equal(Texture.Decode(File.ReadAllBytes(path)).Rgba, loaded.Rgba);
    }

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
        // Every fourth byte, at offset 4i + 3, is the alpha of pixel i. JPEG stores no alpha, so
        // even the pixel that was half transparent comes back as 255.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(255, texture.Rgba[(i * 4) + 3]));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Bytes_that_are_no_image_fail_with_a_decode_error(byte[] data)
    {
        // The three cases are empty input, arbitrary bytes, and a valid PNG signature with nothing
        // usable after it. The last shows that a recognised format alone is not enough.
        Assert.Throws<ImageDecodeException>(() => Texture.Decode(data));
    }
}
