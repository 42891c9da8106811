/*
 * Fetches media by name from a running host and checks the sample's status, type and leading
 * bytes, and that other names give 404.
 */
using System.Net;
using DevCloud.Media;

namespace DevCloud.Tests;

public sealed class MediaServiceTests
{
    [Fact]
    public async Task The_sample_sound_is_served_as_mp3_and_an_unknown_name_is_not_found()
    {
        using var cloud = new DevCloudFixture();
        using var sample = await cloud.Http.GetAsync(new Uri(cloud.Host.BaseAddress, MediaService.PathOf(MediaService.SampleName)));
        var bytes = await sample.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, sample.StatusCode);
        Assert.Equal("audio/mpeg", sample.Content.Headers.ContentType?.MediaType);
        // An MP3 starts with an ID3 tag or directly with a frame, whose first 11 bits are all set:
        // 0xFF, then a byte whose top three bits survive the 0xE0 mask.
        Assert.True(bytes.Length > 4000 && (bytes.AsSpan(0, 3).SequenceEqual("ID3"u8) || (bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0)));

        // The second name has an encoded slash and would point to the parent folder if it were
        // decoded into a file path.
        foreach (var name in new[] { "missing.mp3", "..%2FDevCloud.dll" })
        {
            using var missing = await cloud.Http.GetAsync(new Uri(cloud.Host.BaseAddress, MediaService.PathOf(name)));
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
    }
}
