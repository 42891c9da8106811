/*
 * Checks the NativeClearCache method by posting requests through the bridge and comparing both the
 * answer and what is left on disk. Without a URL, a request clears the whole folder of a business
 * id; with one, it removes a single file, looked up in the cache or in that folder. Clear builds
 * the request and Answer the expected script, both with id 4. Files placed next to or outside the
 * target show that nothing else is touched.
 */
using System.Text.Json.Nodes;
using Assets.Scripts.MessageHandler.Cache;
using Engine.Storage;
using static Assets.Tests.Scripts.MessageHandler.Cache.CacheSeed;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

public sealed class ClearCacheTests
{
    private static string Business(string id) => Path.Combine(Path.GetFullPath(AppFolders.PersistentDataPath), "bizresources", id);

    /// <summary>
    /// A null id or URL is sent as a JSON null, so the field is present but empty.
    /// </summary>
    private static string Clear(string? bizId, string? url = null) =>
        new JsonObject { ["method"] = "NativeClearCache", ["id"] = 4, ["bizId"] = bizId, ["url"] = url }.ToJsonString();

    private static string Answer(string json) => "window.NativeClearCache4(" + json + ")";

    [Fact]
    public void A_whole_id_deletes_every_file_below_its_folder_and_the_folder()
    {
        using var cache = new CacheHarness();
        var folder = Business("lesson");
        Directory.CreateDirectory(Path.Combine(folder, "img"));
        File.WriteAllText(Path.Combine(folder, "index.html"), "<p>");
        File.WriteAllText(Path.Combine(folder, "img", "a.png"), "png");
        // The second id begins with the first, so a match by name prefix would wrongly delete this
        // folder too.
        Directory.CreateDirectory(Business("lesson2"));
        File.WriteAllText(Path.Combine(Business("lesson2"), "kept.txt"), "kept");

        var answer = cache.Call(Clear("lesson"));

        // The answer is an object (not a text); the files are listed in the order they were deleted.
        Assert.StartsWith("window.NativeClearCache4({\"success\":true,\"bizId\":\"lesson\",\"deletedFileCount\":2,\"deletedMappingCount\":0,\"deletedFiles\":[", answer);
        Assert.EndsWith("],\"message\":\"成功清理 2 个文件和 0 个映射记录\"})", answer);
        // The range cuts off the call's opening and its closing parenthesis, leaving the bare JSON
        // object. The files are sorted before comparing because their deletion order is not fixed.
        var files = JsonNode.Parse(answer["window.NativeClearCache4(".Length..^1])!["deletedFiles"]!.AsArray().Select(f => (string?)f);
        Assert.Equal([Path.Combine(folder, "img", "a.png"), Path.Combine(folder, "index.html")], files.Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(folder));
        Assert.True(File.Exists(Path.Combine(Business("lesson2"), "kept.txt")));
    }

    /// <summary>
    /// A missing folder is not an error: the request succeeds with zero counts and an empty list.
    /// </summary>
    [Fact]
    public void A_whole_id_without_a_folder_answers_zero_and_zero()
    {
        using var cache = new CacheHarness();

        Assert.Equal(
            Answer("""{"success":true,"bizId":"none","deletedFileCount":0,"deletedMappingCount":0,"deletedFiles":[],"message":"成功清理 0 个文件和 0 个映射记录"}"""),
            cache.Call(Clear("none")));
    }

    [Fact]
    public void A_linked_folder_or_file_is_deleted_as_a_link_and_what_it_points_to_stays()
    {
        using var cache = new CacheHarness();
        var outside = Path.Combine(cache.Engine.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "precious.txt"), "keep");
        var folder = Business("linked");
        Directory.CreateDirectory(folder);
        Directory.CreateSymbolicLink(Path.Combine(folder, "dir"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "file.txt"), Path.Combine(outside, "precious.txt"));

        var answer = cache.Call(Clear("linked"));

        // Each link counts as one file. The linked folder is not entered, or precious.txt would
        // have been counted and deleted through it.
        Assert.Contains("\"deletedFileCount\":2", answer);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "precious.txt")));
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// A null or empty id, names made only of dots, and names with a slash, backslash or colon all
    /// get the same answer. Several rows would lead to the lesson folder or above it if they were
    /// joined to the path.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("...")]
    [InlineData("a/b")]
    [InlineData("..\\lesson")]
    [InlineData("c:lesson")]
    public void An_id_that_is_not_one_plain_folder_is_refused_and_touches_nothing(string? bizId)
    {
        using var cache = new CacheHarness();
        Directory.CreateDirectory(Business("lesson"));
        File.WriteAllText(Path.Combine(Business("lesson"), "kept.txt"), "kept");

        Assert.Equal(Answer("""{"success":false,"message":"参数错误：bizId为空"}"""), cache.Call(Clear(bizId)));
        Assert.True(File.Exists(Path.Combine(Business("lesson"), "kept.txt")));
    }

    [Fact]
    public void A_single_url_is_found_in_the_stored_cache_before_any_map_request_or_in_the_business_folder()
    {
        using var cache = new CacheHarness();
        // Nothing has loaded the metadata at this point, so the request itself must read it to
        // find the URL.
        Write(new Entry("http://h/cached.bin", 3));
        var cached = Path.Combine(CacheHarness.CacheFolder, MD5Utils.GetMD5("http://h/cached.bin") + ".bin");
        Directory.CreateDirectory(Business("other"));
        File.WriteAllText(Path.Combine(Business("other"), "page.js"), "js");

        // The cached file is found by its URL alone; the id other is only repeated in the answer
        // and does not own the file.
        Assert.Equal(
            Answer($$"""{"success":true,"bizId":"other","url":"http://h/cached.bin","localPath":"{{cached}}","message":"单个资源清理成功"}"""),
            cache.Call(Clear("other", "http://h/cached.bin")));
        Assert.False(File.Exists(cached));
        Assert.Null(NativeMapResourceToLocalHandler.GetLocalPath("http://h/cached.bin"));

        var page = Path.Combine(Business("other"), "page.js");
        // This URL is not in the cache, so its last segment without the query, page.js, is looked
        // up in the folder of the id.
        Assert.Equal(
            Answer($$"""{"success":true,"bizId":"other","url":"https://cdn/x/page.js?v=2","localPath":"{{page}}","message":"单个资源清理成功"}"""),
            cache.Call(Clear("other", "https://cdn/x/page.js?v=2")));
        Assert.False(File.Exists(page));

        // The last segment decodes to two dots, which would name the parent folder. It is answered
        // as not found with an empty path, and the id's folder stays.
        Assert.Equal(
            Answer("""{"success":false,"bizId":"other","url":"https://cdn/%2E%2E","localPath":"","message":"未找到要清理的资源"}"""),
            cache.Call(Clear("other", "https://cdn/%2E%2E")));
        Assert.True(Directory.Exists(Business("other")));
    }
}
