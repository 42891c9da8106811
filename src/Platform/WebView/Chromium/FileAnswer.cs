using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Engine.Web;

namespace Platform.WebView.Chromium;

/// <summary>
/// How a file of the app's origin or of the resource cache is answered: whole (200), or the one
/// range of bytes a request asks for (206 with <c>Content-Range</c>; 416 when the range lies past
/// the end), so that media can seek. A range answer holds at most <see cref="MaxRangeBytes"/>: a
/// player asks for the rest as it needs it. A request for several ranges gets the whole file.
/// </summary>
internal sealed record FileAnswer(HttpStatusCode Status, string ContentType, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public const int MaxRangeBytes = 4 << 20;

    /// <summary>The answer for a path the origin has no file for.</summary>
    public static FileAnswer NotFound { get; } = new(
        HttpStatusCode.NotFound,
        "text/plain; charset=utf-8",
        new Dictionary<string, string> { ["Content-Type"] = "text/plain; charset=utf-8" },
        "Not found"u8.ToArray());

    /// <summary>The answer with a document the app gave as text.</summary>
    public static FileAnswer Document(string html)
    {
        var type = MimeTypes.ForPath(".html");
        return new FileAnswer(HttpStatusCode.OK, type, AnswerHeaders(type, null), System.Text.Encoding.UTF8.GetBytes(html));
    }

    /// <summary>The answer to a request for <paramref name="file"/> with the given <c>Range</c> header (null: none).</summary>
    public static async Task<FileAnswer> ForAsync(string file, string? range)
    {
        var type = MimeTypes.ForPath(file);
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous);
        var size = stream.Length;
        if (ByteRange(range) is not { } asked)
        {
            var whole = new byte[size];
            await stream.ReadExactlyAsync(whole).ConfigureAwait(false);
            return new FileAnswer(HttpStatusCode.OK, type, AnswerHeaders(type, null), whole);
        }

        var (from, to) = asked;
        long start;
        long end;
        if (from is { } first)
        {
            start = first;
            end = Math.Min(to ?? long.MaxValue, size - 1);
        }
        else
        {
            // A suffix: the last bytes of the file.
            start = Math.Max(0, size - to!.Value);
            end = size - 1;
        }

        if (start >= size || end < start)
        {
            return new FileAnswer(
                HttpStatusCode.RequestedRangeNotSatisfiable,
                type,
                AnswerHeaders(type, string.Create(CultureInfo.InvariantCulture, $"bytes */{size}")),
                []);
        }

        end = Math.Min(end, start + MaxRangeBytes - 1);
        var part = new byte[end - start + 1];
        stream.Position = start;
        await stream.ReadExactlyAsync(part).ConfigureAwait(false);
        return new FileAnswer(
            HttpStatusCode.PartialContent,
            type,
            AnswerHeaders(type, string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{size}")),
            part);
    }

    /// <summary>The one byte range a <c>Range</c> header asks for, or null for none, several, or one it cannot read.</summary>
    private static (long? From, long? To)? ByteRange(string? header) =>
        header != null
        && RangeHeaderValue.TryParse(header, out var value)
        && string.Equals(value.Unit, "bytes", StringComparison.OrdinalIgnoreCase)
        && value.Ranges.Count == 1
        && value.Ranges.First() is { } range
            ? (range.From, range.To)
            : null;

    private static Dictionary<string, string> AnswerHeaders(string type, string? contentRange)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Type"] = type,
            ["Accept-Ranges"] = "bytes",
            ["Cache-Control"] = "no-cache",
            ["Access-Control-Allow-Origin"] = "*",
        };
        if (contentRange != null)
        {
            headers["Content-Range"] = contentRange;
        }

        return headers;
    }
}
