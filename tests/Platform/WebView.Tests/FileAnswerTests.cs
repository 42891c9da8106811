/*
 * Checks how FileAnswer turns a file and an optional Range header into a status, headers and body.
 * Each test writes a file into its own temporary folder and calls ForAsync directly, with no
 * server involved. The small file covers the range forms, the large one the cap on a single
 * answer.
 */
using System.Net;
using System.Text;
using Platform.WebView.Chromium;
using TestSupport;

namespace Platform.WebView.Tests;

public sealed class FileAnswerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The file has ten bytes, numbered 0 to 9. An end of 100 is cut to 9, "-3" means the last
    /// three bytes, and "-30" gives all ten but still as partial content. A start of 10 is past the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.OK, "0123456789", null)]
    [InlineData("bytes=0-3", HttpStatusCode.PartialContent, "0123", "bytes 0-3/10")]
    [InlineData("bytes=7-", HttpStatusCode.PartialContent, "789", "bytes 7-9/10")]
    [InlineData("bytes=8-100", HttpStatusCode.PartialContent, "89", "bytes 8-9/10")]
    [InlineData("bytes=-3", HttpStatusCode.PartialContent, "789", "bytes 7-9/10")]
    [InlineData("bytes=-30", HttpStatusCode.PartialContent, "0123456789", "bytes 0-9/10")]
    [InlineData("bytes=10-", HttpStatusCode.RequestedRangeNotSatisfiable, "", "bytes */10")]
    [InlineData("bytes=-0", HttpStatusCode.RequestedRangeNotSatisfiable, "", "bytes */10")]
    [InlineData("bytes=0-1,4-5", HttpStatusCode.OK, "0123456789", null)] // several ranges: the whole file
    [InlineData("items=0-3", HttpStatusCode.OK, "0123456789", null)]
    [InlineData("bytes=x-3", HttpStatusCode.OK, "0123456789", null)]
    public async Task A_range_gets_its_bytes_a_range_past_the_end_is_refused_and_anything_else_the_whole_file(string? range, HttpStatusCode status, string body, string? contentRange)
    {
        var file = _folder.Combine("clip.webm");
        File.WriteAllText(file, "0123456789");

        var answer = await FileAnswer.ForAsync(file, range);

        Assert.Equal(status, answer.Status);
        Assert.Equal(body, Encoding.ASCII.GetString(answer.Body));
        // A whole-file answer has no Content-Range header, which is compared as null.
        Assert.Equal(contentRange, answer.Headers.TryGetValue("Content-Range", out var value) ? value : null);
        Assert.Equal("video/webm", answer.ContentType);
        Assert.Equal("bytes", answer.Headers["Accept-Ranges"]);
    }

    [Fact]
    public async Task An_open_range_of_a_large_file_is_answered_in_a_part_the_player_can_continue_from()
    {
        var file = _folder.Combine("big.mp4");
        // Ten bytes over the cap, so that a range from byte 5 can't be answered in one piece.
        File.WriteAllBytes(file, new byte[FileAnswer.MaxRangeBytes + 10]);

        var answer = await FileAnswer.ForAsync(file, "bytes=5-");

        Assert.Equal(HttpStatusCode.PartialContent, answer.Status);
        Assert.Equal(FileAnswer.MaxRangeBytes, answer.Body.Length);
        // Starting at 5, the last byte sent is 5 + MaxRangeBytes - 1, which is MaxRangeBytes + 4.
        // Five bytes remain for the player's next request.
        Assert.Equal($"bytes 5-{FileAnswer.MaxRangeBytes + 4}/{FileAnswer.MaxRangeBytes + 10}", answer.Headers["Content-Range"]);
    }

    public void Dispose() => _folder.Dispose();
}
