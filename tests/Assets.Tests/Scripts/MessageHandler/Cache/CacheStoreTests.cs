/*
 * Covers the small rules the cache store rests on: file extension, content type, fallback hash and
 * plain file names, each a direct call that needs no engine. The last test does use a
 * CacheHarness, to show when entries in memory win over the metadata file and when the file
 * replaces them.
 */
using Assets.Scripts.MessageHandler.Cache;
using static Assets.Tests.Scripts.MessageHandler.Cache.CacheSeed;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

public sealed class CacheStoreTests
{
    /// <summary>
    /// The query and fragment are ignored and the case is kept. After the dot up to 16 letters,
    /// digits, underscores or hyphens pass; the row with 17 falls back to .dat, as does an escaped
    /// character within the extension.
    /// </summary>
    [Theory]
    [InlineData("http://h/img/Logo.PNG?v=1#top", ".PNG")]
    [InlineData("https://h/lib/app.min.js", ".js")]
    [InlineData("http://h/api/list?format=a.png", ".dat")]
    [InlineData("http://h/dir.v2/file", ".dat")]
    [InlineData("http://h/name.", ".dat")]
    [InlineData("http://h/a%2F..%2F..%2Fevil.sh%00.png", ".png")]
    [InlineData("http://h/a.j%3Cs", ".dat")]
    [InlineData("http://h/a.abcdefghijklmnop", ".abcdefghijklmnop")]
    [InlineData("http://h/a.abcdefghijklmnopq", ".dat")]
    [InlineData("http://h/a.tar_gz-1", ".tar_gz-1")]
    [InlineData("not a url", ".dat")]
    public void The_extension_is_a_short_plain_one_of_the_last_segment_or_dat(string url, string extension) =>
        Assert.Equal(extension, NativeMapResourceToLocalHandler.InferExtensionFromUrl(url));

    [Theory]
    [InlineData("a.PNG", "image/png")]
    [InlineData("b.jpeg", "image/jpeg")]
    [InlineData("c.Js", "text/javascript")]
    [InlineData("d.svg", "image/svg+xml")]
    [InlineData("e.dat", "application/octet-stream")]
    [InlineData("f.zip", "application/octet-stream")]
    public void The_content_type_follows_the_extension_whatever_its_case(string fileName, string type) =>
        Assert.Equal(type, NativeMapResourceToLocalHandler.GetContentTypeFromExtension(fileName));

    /// <summary>
    /// Fixed results matter because .NET seeds string.GetHashCode anew in each process, so names
    /// built from that would not be found again after a restart.
    /// </summary>
    [Theory]
    [InlineData("", "811c9dc5")]
    [InlineData("a", "e40c292c")]
    [InlineData("foobar", "bf9cf968")]
    public void The_fallback_hash_is_fnv1a_and_the_same_in_every_run(string text, string hash) =>
        Assert.Equal(hash, StableHash.Fnv1a32(text));

    /// <summary>
    /// Backslash and colon are refused on every platform, even where the file system would accept
    /// them in a name.
    /// </summary>
    [Theory]
    [InlineData("plain.png", true)]
    [InlineData(".hidden", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("../up.png", false)]
    [InlineData("dir/file", false)]
    [InlineData("dir\\file", false)]
    [InlineData("c:file", false)]
    [InlineData("", false)]
    public void A_stored_name_must_be_a_plain_file_name(string name, bool plain) =>
        Assert.Equal(plain, StoredJson.IsPlainFileName(name));

    [Fact]
    public void Memory_holds_counts_not_yet_written_until_something_else_rewrites_the_file()
    {
        using var cache = new CacheHarness();
        Write(new Entry("http://h/a", 10), new Entry("http://h/b", 10));
        // Changing an expiry starts a save, whereas the access report after it only raises the
        // count in memory from 1 to 2. That order leaves a count the file may not hold yet.
        NativeMapResourceToLocalHandler.SetFileExpiry("http://h/a", 1);
        NativeMapResourceToLocalHandler.UpdateAccessRecord("http://h/a");
        NativeMapResourceToLocalHandler.WaitForSaves();

        // Our own save does not make the file newer than memory: the unsaved count stays.
        Assert.Equal(2, NativeMapResourceToLocalHandler.GetFileMetadata("http://h/a")!.accessCount);

        // This rewrite comes from outside the handler, so the next lookup reloads the file and
        // drops a and b along with the unsaved count.
        Write(new Entry("http://h/c", 10));
        Assert.Null(NativeMapResourceToLocalHandler.GetFileMetadata("http://h/a"));
        Assert.NotNull(NativeMapResourceToLocalHandler.GetFileMetadata("http://h/c"));
    }
}
