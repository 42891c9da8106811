/*
 * Runs NativeMapResourceToLocal requests against a test cloud and checks the answer script, the
 * notices, the files in the cache folder and the metadata JSON. Each test makes a CacheHarness,
 * sends requests, mostly built by Map or MapAll, and compares the reply with Answer. The handler
 * counts accesses in memory and hands its saves to a writer, so stored entries are read through
 * StoredItems, which waits for that writer. A cached file is named by the MD5 of its URL plus an
 * extension.
 */
using System.Text.Json.Nodes;
using Assets.Scripts.MessageHandler.Cache;
using DevCloud.Faults;
using DevCloud.Resources;
using Engine;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

/// <summary>
/// The cloud is shared by the tests of this class, so a path whose requests are counted belongs to
/// one test case; a second user of it would raise RequestsOf.
/// </summary>
public sealed class ResourceMappingTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    private static string Map(string url, int id = 5) =>
        new JsonObject { ["method"] = "NativeMapResourceToLocal", ["id"] = id, ["url"] = url }.ToJsonString();

    private static string MapAll(params string?[] urls) =>
        new JsonObject { ["method"] = "NativeMapResourceToLocal", ["id"] = 6, ["urls"] = new JsonArray(urls.Select(u => (JsonNode?)u).ToArray()) }.ToJsonString();

    /// <summary>
    /// In the $$ raw string only double braces are filled in, and \" stays two characters because
    /// the JSON sits inside a script string. Answer(5, 0, "") ends in
    /// ("{\"code\":0,\"message\":\"\"}"). The message goes in unescaped, so it must hold no quotes
    /// or backslashes.
    /// </summary>
    private static string Answer(int id, int code, string message) =>
        $$"""if(window.NativeMapResourceToLocal{{id}})window.NativeMapResourceToLocal{{id}}("{\"code\":{{code}},\"message\":\"{{message}}\"}")""";

    // The metadata file once the saves handed to the writer so far are written.
    private static JsonArray StoredItems()
    {
        NativeMapResourceToLocalHandler.WaitForSaves();
        return (JsonArray)JsonNode.Parse(File.ReadAllText(CacheHarness.MetadataFile))!["items"]!;
    }

    [Fact]
    public void A_miss_downloads_into_the_cache_and_later_hits_are_counted_without_a_download()
    {
        using var cache = new CacheHarness();
        var url = cloud.Publish("img/logo.PNG", [1, 2, 3]);
        // The file keeps the extension's case, .PNG, although the content type stored for it is
        // image/png.
        var file = Path.Combine(CacheHarness.CacheFolder, MD5Utils.GetMD5(url) + ".PNG");

        Assert.Equal(Answer(5, 0, string.Empty), cache.Call(Map(url)));
        Assert.Equal([$"precacheResource({url}, null)", $"onCacheSuccess({url}, {file})"], cache.NoticeLines);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
        var stored = Assert.Single(StoredItems());
        // The comparison is exact and ordered, so a renamed, added or moved property in the stored
        // form fails here.
        Assert.Equal(
            ["url", "fileName", "fileSize", "createdTime", "lastAccessTime", "expiryTime", "accessCount", "contentType"],
            stored!.AsObject().Select(p => p.Key));
        Assert.Equal("image/png", (string?)stored["contentType"]);
        Assert.Equal(CacheHarness.Start.DateTime.AddDays(7), DateTime.Parse((string)stored["expiryTime"]!, null, System.Globalization.DateTimeStyles.RoundtripKind));

        // Four hits: memory keeps every count, and the fifth access writes them.
        for (var i = 0; i < 4; i++)
        {
            cache.Clock.Now = cache.Clock.Now.AddMinutes(1);
            Assert.Equal(Answer(5, 0, string.Empty), cache.Call(Map(url)));
        }

        Assert.Equal(1, cloud.Cloud.Resources.RequestsOf("img/logo.PNG"));
        Assert.Equal(5, (int)StoredItems()[0]!["accessCount"]!);
    }

    [Fact]
    public void A_restart_keeps_the_access_counts_flushed_at_pause()
    {
        using var cache = new CacheHarness();
        var url = cloud.Publish("restart.js", "x()"u8.ToArray());
        cache.Call(Map(url));
        cache.Call(Map(url));
        cache.Call(Map(url));
        // There were three accesses, but the file still has the 1 saved with the download; the two
        // hits live in memory until the flush.
        Assert.Equal(1, (int)StoredItems()[0]!["accessCount"]!);

        NativeMapResourceToLocalHandler.FlushMetadata();
        Assert.Equal(3, (int)StoredItems()[0]!["accessCount"]!);

        // A hit the process ends without flushing is lost; a new process reads the file once and
        // goes on counting from it.
        cache.Call(Map(url));
        ResetHooks.RunAll();
        var path = cache.Engine.Await(NativeMapResourceToLocalHandler.CacheResource(url));
        Assert.Equal(Path.Combine(CacheHarness.CacheFolder, MD5Utils.GetMD5(url) + ".js"), path);
        NativeMapResourceToLocalHandler.FlushMetadata();
        // The file held 3 at the restart and the unflushed hit is gone, so the one access since
        // then gives 4, not 5.
        Assert.Equal(4, (int)StoredItems()[0]!["accessCount"]!);
        Assert.Equal(1, cloud.Cloud.Resources.RequestsOf("restart.js"));
    }

    // The folder as a run killed mid-way leaves it: an entry saved with its file, a file downloaded
    // after the last save (no entry names it) and the temporary of a download cut off half-way,
    // for the very file the next request downloads. The first request's load deletes what no entry
    // names before anything is written, unless the metadata cannot be read (its entries are unknown then).
    [Theory]
    [InlineData("saved")]
    [InlineData("never saved")]
    [InlineData("unreadable")]
    public void What_a_killed_run_left_unnamed_is_deleted_at_the_first_load_unless_the_metadata_cannot_be_read(string metadata)
    {
        using var cache = new CacheHarness();
        CacheSeed.Write(new CacheSeed.Entry("http://h/saved", 10));
        var saved = MD5Utils.GetMD5("http://h/saved") + ".bin";
        var unsaved = MD5Utils.GetMD5("http://h/unsaved") + ".png";
        File.WriteAllBytes(Path.Combine(CacheHarness.CacheFolder, unsaved), new byte[100]);
        var url = cloud.Publish("killed/next.png", [7, 7, 7]);
        var next = MD5Utils.GetMD5(url) + ".png";
        File.WriteAllBytes(Path.Combine(CacheHarness.CacheFolder, next + ".tmp"), new byte[50]);
        if (metadata == "never saved")
        {
            File.Delete(CacheHarness.MetadataFile);
        }
        else if (metadata == "unreadable")
        {
            File.WriteAllText(CacheHarness.MetadataFile, """{"items":[{""");
        }

        Assert.Equal(Answer(5, 0, string.Empty), cache.Call(Map(url)));
        NativeMapResourceToLocalHandler.WaitForSaves();

        // The leftover .tmp is in none of the lists, so it has to be gone in all three cases, even
        // where the load deletes nothing. Without a metadata file no entry names anything, so the
        // file of the seeded entry goes as well.
        string[] expected = metadata switch
        {
            "saved" => [saved, next],
            "never saved" => [next],
            _ => [saved, unsaved, next],
        };
        Assert.Equal(expected.Append("cache_metadata.json").Order(), Directory.GetFiles(CacheHarness.CacheFolder).Select(Path.GetFileName).Order());
        Assert.Equal([7, 7, 7], File.ReadAllBytes(Path.Combine(CacheHarness.CacheFolder, next)));
        // Only the "saved" row keeps its old entry beside the new one. After unreadable metadata
        // the next save replaces the file with just the new entry, although the old cached files
        // stay in the folder.
        Assert.Equal(metadata == "saved" ? 2 : 1, StoredItems().Count);
    }

    [Fact]
    public void A_list_is_cached_in_order_and_an_empty_or_missing_element_makes_it_a_partial_failure()
    {
        using var cache = new CacheHarness();
        var first = cloud.Publish("list/a.css", "a{}"u8.ToArray());
        // This URL has the resource prefix but nothing is published there, so its download fails.
        var missing = new Uri(cloud.Cloud.BaseAddress, ResourceService.Prefix + "list/gone.png").ToString();
        var local = Path.Combine(CacheHarness.CacheFolder, MD5Utils.GetMD5(first) + ".css");

        // A failure does not cut the list short: the last element is still handled after the empty
        // and the missing one. The empty one brings no notices, and the repeated first URL gets
        // its two notices again but no second entry.
        Assert.Equal(Answer(6, 400, "部分资源失败"), cache.Call(MapAll(first, string.Empty, missing, first)));
        Assert.Equal(
            [
                $"precacheResource({first}, null)", $"onCacheSuccess({first}, {local})",
                $"precacheResource({missing}, null)", $"onCacheFailed({missing}, 本地地址不存在.)",
                $"precacheResource({first}, null)", $"onCacheSuccess({first}, {local})",
            ],
            cache.NoticeLines);
        Assert.Single(StoredItems());
    }

    [Fact]
    public void A_prewarm_caches_its_urls_in_order_and_goes_on_past_one_that_fails()
    {
        using var cache = new CacheHarness();
        var first = cloud.Publish("warm/a.css", "a{}"u8.ToArray());
        var missing = new Uri(cloud.Cloud.BaseAddress, ResourceService.Prefix + "warm/gone.png").ToString();
        var last = cloud.Publish("warm/b.js", "b()"u8.ToArray());

        cache.Engine.Await(NativeMapResourceToLocalHandler.PrewarmCache([first, missing, last]));

        // The failed URL does not make PrewarmCache throw. It just stays uncached, and the
        // progress lines still count it as 2/3.
        Assert.Equal([true, false, true], new[] { first, missing, last }.Select(NativeMapResourceToLocalHandler.IsResourceCached));
        Assert.Equal([first, last], StoredItems().Select(i => (string?)i!["url"]));
        var progress = cache.Engine.Log.Messages.Where(m => m.StartsWith("预热", StringComparison.Ordinal) || m.StartsWith("开始预热", StringComparison.Ordinal) || m == "缓存预热完成");
        Assert.Equal(["开始预热缓存，共 3 个资源", $"预热进度: 1/3 - {first}", $"预热进度: 2/3 - {missing}", $"预热进度: 3/3 - {last}", "缓存预热完成"], progress);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.png")]
    [InlineData("/relative/a.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void A_url_that_is_not_absolute_http_is_refused_as_not_cached(string url)
    {
        using var cache = new CacheHarness();

        Assert.Equal(Answer(5, 400, "本地地址不存在."), cache.Call(Map(url)));
        Assert.Equal([$"precacheResource({url}, null)", $"onCacheFailed({url}, 本地地址不存在.)"], cache.NoticeLines);
        // The refusal comes after the precache notice but before the cache folder is created.
        Assert.False(Directory.Exists(CacheHarness.CacheFolder));
    }

    /// <summary>
    /// An empty url and an empty urls array count as absent. Such a request is turned down before
    /// any notice is sent, unlike an unusable url, which is announced and then answered 400.
    /// </summary>
    [Theory]
    [InlineData("""{"method":"NativeMapResourceToLocal","id":5}""")]
    [InlineData("""{"method":"NativeMapResourceToLocal","id":5,"url":"","urls":[]}""")]
    public void Neither_url_nor_urls_answers_401(string json)
    {
        using var cache = new CacheHarness();

        Assert.Equal(Answer(5, 401, "url或urls都为空"), cache.Call(json));
        Assert.Empty(cache.NoticeLines);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_deleted_and_not_recorded_while_one_at_the_limit_is_kept()
    {
        using var cache = new CacheHarness();
        NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig { maxFileSizeMB = 1 });
        // maxFileSizeMB = 1 stands for 1,048,576 bytes: a file of exactly that length is kept, and
        // one of 1,048,577 is over the limit.
        var exact = cloud.Publish("size/exact.mp4", new byte[1024 * 1024]);
        var over = cloud.Publish("size/over.mp4", new byte[(1024 * 1024) + 1]);

        Assert.Equal(Answer(5, 0, string.Empty), cache.Call(Map(exact)));
        Assert.Equal(Answer(5, 400, "本地地址不存在."), cache.Call(Map(over)));

        Assert.Equal([exact], StoredItems().Select(i => (string?)i!["url"]));
        Assert.False(File.Exists(Path.Combine(CacheHarness.CacheFolder, MD5Utils.GetMD5(over) + ".mp4")));
    }

    [Theory]
    [InlineData(Fault.NotFoundJson)]
    [InlineData(Fault.RedirectToFile)]
    [InlineData(Fault.RedirectToData)]
    [InlineData(Fault.ResetMidBody)]
    [InlineData(Fault.ChunkedCut)]
    public void A_failed_download_leaves_no_entry_and_the_next_request_downloads_again(Fault fault)
    {
        using var cache = new CacheHarness();
        var url = cloud.Publish("faulty-" + fault + ".json", "{}"u8.ToArray());
        // Next arms the fault for a single request, so the one after it is served normally.
        cloud.Cloud.Faults.Next(ResourceService.ServiceName, fault);

        // A cut body has no status: the request manager tries again and the same request gets the
        // whole file. A status (a refused redirect included) is the request's answer.
        if (fault is not (Fault.ResetMidBody or Fault.ChunkedCut))
        {
            Assert.Equal(Answer(5, 400, "本地地址不存在."), cache.Call(Map(url)));
            Assert.False(File.Exists(CacheHarness.MetadataFile));
        }

        Assert.Equal(Answer(5, 0, string.Empty), cache.Call(Map(url)));
        // Both kinds of fault come to 2 requests. A status answers the first Map and the second
        // Map downloads again, while for a cut body the retry happens inside a single Map.
        Assert.Equal(2, cloud.Cloud.Resources.RequestsOf("faulty-" + fault + ".json"));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(CacheHarness.CacheFolder, MD5Utils.GetMD5(url) + ".json")));
    }

    [Fact]
    public void A_mapping_whose_file_was_deleted_behind_the_cache_downloads_again()
    {
        using var cache = new CacheHarness();
        var url = cloud.Publish("deleted.txt", "one"u8.ToArray());
        cache.Call(Map(url));
        // The handler still has the entry in memory while its file is gone, so it has to check the
        // disk before it calls this a hit.
        File.Delete(Path.Combine(CacheHarness.CacheFolder, MD5Utils.GetMD5(url) + ".txt"));

        Assert.Equal(Answer(5, 0, string.Empty), cache.Call(Map(url)));
        Assert.Equal(2, cloud.Cloud.Resources.RequestsOf("deleted.txt"));
        // The count is 1, not 2: the new download starts a fresh entry instead of adding to the
        // old one.
        Assert.Equal(1, (int)StoredItems()[0]!["accessCount"]!);
    }
}
