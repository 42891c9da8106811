/*
 * Checks how MetadataFileReader turns the cache's metadata JSON into a map from URL to entry that
 * keeps the file's order. The text usually goes through Read, whose BlockStream hands it over in
 * small pieces, and the result is compared, by way of the Fields text, with the general
 * deserializer's reading or with the entries that were saved. A bad element costs only that
 * element and leaves a log line, while a bad file throws. Tests that look at the log create a
 * TestEngine before they read.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Assets.Scripts.MessageHandler.Cache;
using TestSupport;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

public sealed class MetadataFileReaderTests
{
    /// <summary>
    /// The three dates carry no zone, Z and +08:00, which parse to different DateTime kinds, so
    /// treating them alike would disagree with Expected.
    /// </summary>
    private const string Dates = "\"createdTime\":\"2026-12-27T10:00:00.0000000\",\"lastAccessTime\":\"2026-12-27T11:00:00.0000000Z\",\"expiryTime\":\"2027-01-03T10:00:00.0000000+08:00\"";

    // One element of "items" and whether it is kept; a kept one must read as the general JSON
    // deserializer of the stored form reads it, field by field.
    public static TheoryData<string, bool> Items => new()
    {
        { "{\"url\":\"http://h/a\",\"fileName\":\"a.png\",\"fileSize\":12,\"accessCount\":3,\"contentType\":\"image/png\"," + Dates + "}", true },
        { "{\"url\":\"http://h/a\",\"fileName\":\"a.bin\"}", true },
        { "{\"\\u0075rl\":\"http://h/\\u4e2d\",\"fileName\":\"a.bin\",\"contentType\":null,\"extra\":{\"x\":[1,{\"y\":2}]}}", true },
        { "{\"url\":\"http://h/a\",\"fileName\":\"a.bin\",\"createdTime\":\"2026-12-27 10:00:00\",\"lastAccessTime\":\"not a date\",\"expiryTime\":5}", true },
        { "{\"url\":\"http://h/a\",\"fileName\":\"a.bin\",\"contentType\":\"text/x-own\",\"URL\":\"http://other\"}", true },
        { "{\"url\":\"http://h/a\",\"fileName\":\"a.bin\",\"accessCount\":\"many\"}", false },
        { "{\"url\":\"http://h/a\",\"fileName\":\"a.bin\",\"accessCount\":1.5}", false },
        { "{\"url\":\"http://h/a\",\"fileName\":\"a.bin\",\"fileSize\":null}", false },
        { "{\"url\":\"http://h/a\",\"fileName\":\"a.bin\",\"expiryTime\":{\"at\":1}}", false },
        { "{\"url\":[\"http://h/a\"],\"fileName\":\"a.bin\"}", false },
        { "{\"fileName\":\"a.bin\"}", false },
        { "{\"url\":null,\"fileName\":\"a.bin\"}", false },
        { "{\"url\":\"http://h/a\",\"fileName\":\"../a.bin\"}", false },
        { "null", false },
        { "[1,2]", false },
        { "7", false },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void An_item_reads_as_the_stored_form_says_or_is_skipped_with_a_log_line(string item, bool kept)
    {
        using var engine = new TestEngine();
        // The tested element comes second, after a valid one, so its index in the log is 1 and the
        // first entry shows that a skip does not spoil what was read before it.
        var file = "{\"items\":[{\"url\":\"http://h/first\",\"fileName\":\"f.bin\"}," + item + "]}";

        var entries = Read(file, blockBytes: 5);

        Assert.Equal(kept ? ["http://h/first", Expected(item)!.url] : ["http://h/first"], entries.Values.Select(e => e.url));
        if (kept)
        {
            Assert.Equal(Fields(Expected(item)!), Fields(entries.Values.Last()));
        }
        else
        {
            // The table does not say which of the two messages a row gets, so either one passes.
            Assert.True(engine.Log.Contains("跳过无法读取的缓存条目 [1]") || engine.Log.Contains("跳过无效的缓存条目 [1]"));
        }
    }

    [Fact]
    public void What_the_cache_writes_reads_back_the_same_whether_the_file_comes_whole_or_in_tiny_blocks()
    {
        using var engine = new TestEngine();
        var now = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Unspecified);
        // The URLs hold quotes and non-ASCII characters, and the first two entries carry the
        // smallest and the largest DateTime, so escaping and extreme dates have to survive the
        // round trip.
        var written = Enumerable.Range(0, 400).Select(i => new CacheFileMetadata
        {
            url = "http://h/资源/" + i.ToString(CultureInfo.InvariantCulture) + "?q=\"x\"",
            fileName = i.ToString("x32", CultureInfo.InvariantCulture) + ".png",
            fileSize = i * 1000L,
            createdTime = now.AddTicks(i),
            lastAccessTime = i == 0 ? DateTime.MinValue : DateTime.SpecifyKind(now.AddDays(i), DateTimeKind.Utc),
            expiryTime = i == 1 ? DateTime.MaxValue : now.AddDays(7),
            accessCount = i,
            contentType = i % 2 == 0 ? "image/png" : "application/octet-stream",
        }).ToList();

        // An entry longer than a block of the file makes the reader take a larger buffer.
        written.Add(new CacheFileMetadata { url = "http://h/long/" + new string('a', 100_000), fileName = "long.dat" });
        var path = Path.Combine(engine.Root, "metadata.json");
        StoredJson.Save(path, new SerializableArray<CacheFileMetadata> { items = [.. written] });
        var text = File.ReadAllText(path);

        // With int.MaxValue the stream returns as much as the reader asks for; with 1000 the entry
        // of over 100,000 characters takes more than a hundred reads.
        foreach (var blockBytes in new[] { int.MaxValue, 1000 })
        {
            var read = Read(text, blockBytes);
            Assert.Equal(written.Select(Fields), read.Values.Select(Fields));
            // Same compares references. The literal is interned, so the reader has to hand out
            // that shared string; text decoded anew would be equal and still fail.
            Assert.Same("image/png", read.Values.First().contentType);
        }

        Assert.DoesNotContain(engine.Log.Entries, e => e.Level != Engine.Logging.LogLevel.Log);
    }

    /// <summary>
    /// In the first row a=c stays ahead of b=b: the later value replaces the earlier one without
    /// moving it. The second row opens with a byte order mark, which GetBytes encodes like any
    /// other character, and has an inner "items" that must not be taken for the top one.
    /// </summary>
    [Theory]
    [InlineData("{\"items\":[{\"url\":\"http://h/a\",\"fileName\":\"a\"},{\"url\":\"http://h/b\",\"fileName\":\"b\"},{\"url\":\"http://h/a\",\"fileName\":\"c\"}]}", "http://h/a=c http://h/b=b")]
    [InlineData("\uFEFF{\"before\":{\"items\":1},\"items\":[{\"url\":\"http://h/a\",\"fileName\":\"a\"}],\"after\":[]}  \n", "http://h/a=a")]
    [InlineData("{\"items\":[]}", "")]
    public void A_file_lists_its_entries_in_order_a_url_listed_again_keeping_its_first_place(string file, string expected) =>
        Assert.Equal(expected, string.Join(' ', Read(file, blockBytes: 2).Values.Select(e => e.url + "=" + e.fileName)));

    [Fact]
    public void An_entry_whose_text_is_not_utf8_is_skipped_and_the_rest_is_read()
    {
        using var engine = new TestEngine();
        var file = Encoding.UTF8.GetBytes("{\"items\":[{\"url\":\"http://h/\u00ff\",\"fileName\":\"a\"},{\"url\":\"http://h/b\",\"fileName\":\"b\"}]}");
        // U+00FF is encoded as C3 BF, and FF cannot occur in UTF-8, so the first URL becomes
        // undecodable while the JSON structure around it stays intact.
        file[Array.IndexOf(file, (byte)0xC3)] = 0xFF;
        using var stream = new MemoryStream(file);

        Assert.Equal(["http://h/b"], MetadataFileReader.Read(stream).Values.Select(e => e.url));
        Assert.True(engine.Log.Contains("跳过无法读取的缓存条目 [0]: 无法读取字段 url"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"other\":[]}")]
    [InlineData("{\"items\":{}}")]
    [InlineData("{\"items\":[{\"url\":\"http://h/a\",\"fileName\":\"a\"}")]
    [InlineData("{\"items\":[]} trailing")]
    [InlineData("{\"items\":[]}{\"items\":[]}")]
    public void A_file_that_is_not_an_object_with_an_items_array_fails_whole(string file)
    {
        using var engine = new TestEngine();
        // ThrowsAny also accepts types derived from JsonException, which the JSON reader throws
        // for malformed text. Both block sizes are tried because a cut end or trailing text must
        // also fail when it only shows up in a later read.
        Assert.ThrowsAny<JsonException>(() => Read(file, blockBytes: int.MaxValue));
        Assert.ThrowsAny<JsonException>(() => Read(file, blockBytes: 1));
    }

    private static InsertionOrderedMap<string, CacheFileMetadata> Read(string file, int blockBytes)
    {
        using var stream = new BlockStream(Encoding.UTF8.GetBytes(file), blockBytes);
        return MetadataFileReader.Read(stream);
    }

    // The general deserializer's reading of one element of the stored form.
    private static CacheFileMetadata? Expected(string item)
    {
        using var document = JsonDocument.Parse(item);
        return StoredJson.Read<CacheFileMetadata>(document.RootElement);
    }

    /// <summary>
    /// The "o" format keeps seven fraction digits and marks the kind, with Z for UTC and nothing
    /// for unspecified, so a lost tick or a changed kind shows as a difference. A null contentType
    /// is written like an empty one.
    /// </summary>
    private static string Fields(CacheFileMetadata e) => string.Join(
        '|',
        e.url,
        e.fileName,
        e.fileSize,
        e.createdTime.ToString("o", CultureInfo.InvariantCulture),
        e.lastAccessTime.ToString("o", CultureInfo.InvariantCulture),
        e.expiryTime.ToString("o", CultureInfo.InvariantCulture),
        e.accessCount,
        e.contentType ?? string.Empty);

    // A file whose reads return at most a few bytes each, so every part of it is cut somewhere.
    private sealed class BlockStream(byte[] bytes, int blockBytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// blockBytes must be at least 1, since a read of 0 bytes means the end of the stream.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, blockBytes));
    }
}
