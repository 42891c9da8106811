/*
 * Checks that ImageFileProperties.Read describes a file by its content and not by its name. Files
 * builds the contents: encoded pictures, bare headers of other media, a broken JPEG, plain text
 * and nothing at all. The tests write them to a temporary folder and compare size, MIME type and
 * orientation. JpegWithOrientation is the helper that puts an orientation tag into a JPEG.
 */
using System.Text;
using Engine.Imaging;
using SkiaSharp;
using TestSupport;

namespace Engine.Tests.Imaging;

public class ImageFilePropertiesTests
{
    /// <summary>A JPEG of <paramref name="width"/> × <paramref name="height"/> with an orientation tag.</summary>
    internal static byte[] JpegWithOrientation(int width, int height, ushort orientation)
    {
        // The pixels are all zero, four bytes each; only the dimensions matter to the tests.
        var jpeg = new Texture(width, height, new byte[width * height * 4]).EncodeToJpeg(80);
        // APP1 "Exif", a little-endian TIFF header and one entry: tag 0x0112 (orientation), SHORT, 1.
        byte[] tiff = [(byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0, 1, 0, 0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0, 0, 0, 0, 0];
        var exif = Encoding.ASCII.GetBytes("Exif\0\0").Concat(tiff).ToArray();
        // The length field counts its own two bytes but not the FF E1 marker: 6 + 26 + 2 = 34. It
        // is written high byte first, unlike the little-endian TIFF data inside.
        var length = exif.Length + 2;
        byte[] segment = [0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. exif];
        // The segment goes straight after the two-byte start marker, and the rest of the JPEG
        // follows unchanged.
        return [.. jpeg[..2], .. segment, .. jpeg[2..]];
    }

    public static TheoryData<string, byte[], int, int, string, ImageOrientation> Files()
    {
        var png = TextureTests.Encode(SKEncodedImageFormat.Png);
        var webp = TextureTests.Encode(SKEncodedImageFormat.Webp);
        byte[] mp4 = [0, 0, 0, 0x18, .. "ftypisom"u8, 0, 0, 2, 0];
        byte[] wav = [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVEfmt "u8];
        // The opening bytes are enough to name the type, but the data stops before any size, so
        // the row expects image/jpeg with 0 × 0.
        byte[] brokenJpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, 1, 2, 3];
        // Many names contradict their content, so a reader that went by the extension would fail.
        // In the first row the size stays 40 × 30 although the orientation is Rotate90: width and
        // height are given as stored, not as shown. Unknown content gives zeros and
        // UnknownMimeType, not an exception.
        return new()
        {
            { "photo.dat", JpegWithOrientation(40, 30, 6), 40, 30, "image/jpeg", ImageOrientation.Rotate90 },
            { "plain.jpg", JpegWithOrientation(5, 7, 1), 5, 7, "image/jpeg", ImageOrientation.Normal },
            { "named.jpg", png, 3, 2, "image/png", ImageOrientation.Normal },
            { "a.webp", webp, 3, 2, "image/webp", ImageOrientation.Normal },
            { "clip.jpg", mp4, 0, 0, "video/mp4", ImageOrientation.Unknown },
            { "voice.png", wav, 0, 0, "audio/wav", ImageOrientation.Unknown },
            { "broken.jpg", brokenJpeg, 0, 0, "image/jpeg", ImageOrientation.Unknown },
            { "notes.jpg", "hello, not a picture"u8.ToArray(), 0, 0, ImageFileProperties.UnknownMimeType, ImageOrientation.Unknown },
            { "empty.jpg", [], 0, 0, ImageFileProperties.UnknownMimeType, ImageOrientation.Unknown },
        };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_header_gives_size_kind_by_content_and_orientation(string name, byte[] content, int width, int height, string mimeType, ImageOrientation orientation)
    {
        using var folder = new TempFolder();
        var path = folder.Combine(name);
        File.WriteAllBytes(path, content);

        var properties = ImageFileProperties.Read(path);

        Assert.Equal(new ImageFileProperties(content.Length, width, height, mimeType, orientation), properties);
    }

    [Fact]
    public void A_huge_picture_is_described_without_being_decoded_and_refused_when_loaded()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("bomb.png");
        // Just a header that claims 20000 × 20000, or 400 million pixels. That is four times the
        // 100000000 named in the error, and would take about 1.6 GB at four bytes a pixel.
        File.WriteAllBytes(path, TestPictures.PngHeader(20_000, 20_000));

        var properties = ImageFileProperties.Read(path);

        Assert.Equal((20_000, 20_000, "image/png"), (properties.Width, properties.Height, properties.MimeType));
        // Reading the properties accepts the same file, so only loading applies the limit.
        var error = Assert.Throws<ImageDecodeException>(() => Texture.Load(path));
        Assert.Contains("100000000", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_an_io_error()
    {
        using var folder = new TempFolder();
        // A missing file throws, whereas an empty one is described as unknown.
        Assert.Throws<FileNotFoundException>(() => ImageFileProperties.Read(folder.Combine("none.jpg")));
    }
}
