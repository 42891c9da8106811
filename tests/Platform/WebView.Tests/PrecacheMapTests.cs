/*
 * Checks that the map hands out a cached file only while its URL is marked as succeeded and the
 * file is still there.
 */
using Platform.WebView.Chromium;
using TestSupport;

namespace Platform.WebView.Tests;

public sealed class PrecacheMapTests
{
    [Fact]
    public void AUrlIsServedOnlyBetweenSuccessAndTheNextStartOrFailure()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("a.png");
        File.WriteAllText(file, "png");
        var map = new PrecacheMap();
        const string url = "https://cdn.test/a.png?v=2";

        map.Begin(url);
        Assert.False(map.TryGetFile(url, out _));

        map.Succeed(url, file);
        // The fragment after # is ignored in a lookup, but the query is part of the key, so the
        // same address without ?v=2 finds nothing.
        Assert.True(map.TryGetFile(url + "#part", out var found));
        Assert.Equal(file, found);
        Assert.False(map.TryGetFile("https://cdn.test/a.png", out _));

        map.Fail(url);
        Assert.False(map.TryGetFile(url, out _));

        map.Succeed(url, file);
        // The entry still says succeeded, so the lookup itself must check the disk.
        File.Delete(file);
        Assert.False(map.TryGetFile(url, out _));

        map.Succeed(url, string.Empty);
        Assert.False(map.TryGetFile(url, out _));
    }
}
