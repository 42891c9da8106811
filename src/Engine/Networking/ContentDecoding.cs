using System.IO.Compression;

namespace Engine.Networking;

/// <summary>Undoes the content encodings of an HTTP body (gzip, deflate, br), as named by its header.</summary>
public static class ContentDecoding
{
    /// <summary>The most encodings one body may name; real servers apply one.</summary>
    public const int MaxEncodings = 3;

    /// <summary>
    /// Wraps <paramref name="body"/> so that reading gives the decoded bytes. Encodings are undone
    /// last applied first; an empty header or "identity" leaves the body as it is.
    /// </summary>
    /// <exception cref="NotSupportedException">An encoding that is not gzip, deflate, br or identity, or more than <see cref="MaxEncodings"/>.</exception>
    public static Stream Decode(Stream body, string? contentEncoding)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (string.IsNullOrWhiteSpace(contentEncoding))
        {
            return body;
        }

        var encodings = contentEncoding.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (encodings.Length > MaxEncodings)
        {
            // Each layer holds a decoder's state: thousands named in one header would cost gigabytes.
            throw new NotSupportedException($"More than {MaxEncodings} content encodings are not supported.");
        }

        var decoded = body;
        foreach (var encoding in encodings.Reverse())
        {
            decoded = encoding.ToLowerInvariant() switch
            {
                "gzip" or "x-gzip" => new GZipStream(decoded, CompressionMode.Decompress),
                "deflate" => new ZLibStream(decoded, CompressionMode.Decompress),
                "br" => new BrotliStream(decoded, CompressionMode.Decompress),
                "identity" => decoded,
                _ => throw new NotSupportedException($"Content encoding \"{encoding}\" is not supported."),
            };
        }

        return decoded;
    }
}
