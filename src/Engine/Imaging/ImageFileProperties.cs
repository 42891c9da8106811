namespace Engine.Imaging;

/// <summary>
/// What a file's header says about it: its length in bytes, its picture size (0 × 0 when it is no
/// picture the codec can read), its MIME type by content ("application/octet-stream" when unknown)
/// and how its picture is turned.
/// </summary>
public sealed record ImageFileProperties(long Length, int Width, int Height, string MimeType, ImageOrientation Orientation)
{
    /// <summary>The MIME type given to content of no known kind.</summary>
    public const string UnknownMimeType = "application/octet-stream";

    /// <summary>
    /// Reads the properties of the file at <paramref name="path"/> from its first bytes and header,
    /// without decoding a pixel. The kind comes from the content, never from the file name.
    /// </summary>
    /// <exception cref="IOException">The file cannot be read (<see cref="FileNotFoundException"/> when it is missing).</exception>
    public static ImageFileProperties Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = File.OpenRead(path);
        var length = stream.Length;
        Span<byte> head = stackalloc byte[ContentSignature.HeadLength];
        var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        var mimeType = ContentSignature.MimeType(head[..read]);
        stream.Position = 0;
        using var codec = SkiaSharp.SKCodec.Create(stream);
        if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            return new ImageFileProperties(length, 0, 0, mimeType, ImageOrientation.Unknown);
        }

        var orientation = Enum.IsDefined((ImageOrientation)(int)codec.EncodedOrigin) ? (ImageOrientation)(int)codec.EncodedOrigin : ImageOrientation.Normal;
        return new ImageFileProperties(length, codec.Info.Width, codec.Info.Height, mimeType, orientation);
    }
}
