/*
 * Steps through a JPEG's marker segments until a frame header (marker C0 to C3) turns up, and
 * takes the size from its big-endian fields, where height comes before width.
 */
namespace Browser.Tests;

/// <summary>Reads the pixel size from a JPEG file's frame header.</summary>
public static class JpegSize
{
    public static (int Width, int Height) Read(string path) => Of(File.ReadAllBytes(path));

    public static (int Width, int Height) Of(byte[] b)
    {
        Assert.True(b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8, "not a JPEG file");
        var i = 2;
        while (i + 9 < b.Length)
        {
            Assert.Equal(0xFF, b[i]);
            var marker = b[i + 1];
            var length = (b[i + 2] << 8) | b[i + 3];
            if (marker is >= 0xC0 and <= 0xC3)
            {
                return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            }

            // The length counts its own two bytes but not the marker's two, so a length of 16
            // moves on by 18.
            i += 2 + length;
        }

        throw new InvalidDataException("no frame header");
    }
}
