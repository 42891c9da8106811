/*
 * Tests the leading bytes of some content against fixed signatures in turn and returns the MIME
 * type of the first match, or the unknown type when none fits. Ascii compares text at an offset,
 * and Brand extracts the four characters that tell the "ftyp" formats apart. A head too short for
 * a signature fails that test instead of throwing, so empty input ends as unknown.
 */
using System.Text;

namespace Engine.Imaging;

/// <summary>
/// The MIME type of content from its first bytes: the picture formats, and the common sound and video
/// containers so that a gallery can tell them from pictures.
/// </summary>
internal static class ContentSignature
{
    /// <summary>How many leading bytes the signatures look at.</summary>
    public const int HeadLength = 16;

    public static string MimeType(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]))
        {
            return "image/jpeg";
        }

        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return "image/png";
        }

        if (Ascii(head, 0, "GIF87a") || Ascii(head, 0, "GIF89a"))
        {
            return "image/gif";
        }

        // RIFF is a shared container: bytes 4 to 7 hold a size, and the form type at 8 decides.
        if (Ascii(head, 0, "RIFF"))
        {
            return Ascii(head, 8, "WEBP") ? "image/webp"
                : Ascii(head, 8, "WAVE") ? "audio/wav"
                : Ascii(head, 8, "AVI ") ? "video/x-msvideo"
                : ImageFileProperties.UnknownMimeType;
        }

        if (Ascii(head, 0, "BM"))
        {
            return "image/bmp";
        }

        // The box size comes first, so the marker sits at 4. Unlisted brands, and the empty one
        // from a head under 12 bytes, become video/mp4.
        if (Ascii(head, 4, "ftyp"))
        {
            return Brand(head) switch
            {
                "heic" or "heix" or "heim" or "heis" => "image/heic",
                "mif1" or "msf1" => "image/heif",
                "avif" or "avis" => "image/avif",
                "M4A " or "M4B " => "audio/mp4",
                "qt  " => "video/quicktime",
                _ => "video/mp4",
            };
        }

        // Without an ID3 tag, a frame starts with eleven set bits: 0xFB & 0xE0 gives 0xE0 and
        // passes, while JPEG's 0xD8 gives 0xC0.
        if (Ascii(head, 0, "ID3") || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0))
        {
            return "audio/mpeg";
        }

        if (Ascii(head, 0, "OggS"))
        {
            return "audio/ogg";
        }

        if (Ascii(head, 0, "fLaC"))
        {
            return "audio/flac";
        }

        if (head.StartsWith((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]))
        {
            return "video/webm";
        }

        return ImageFileProperties.UnknownMimeType;
    }

    private static string Brand(ReadOnlySpan<byte> head) => head.Length >= 12 ? Encoding.ASCII.GetString(head.Slice(8, 4)) : string.Empty;

    /// <summary>
    /// The length check must come first, since Slice throws when the range passes the end.
    /// </summary>
    private static bool Ascii(ReadOnlySpan<byte> head, int offset, string text) =>
        head.Length >= offset + text.Length && Encoding.ASCII.GetString(head.Slice(offset, text.Length)) == text;
}
