/*
 * Checks how the NativeRegisterAndPrepareAsset message downloads a zip, unpacks it into a folder
 * named after its business id and records it in a JSON registry. Each test starts its own
 * CacheHarness, publishes packages on the fixture's cloud, sends the text built by Install and
 * compares the returned script with the one built by Answer. The folder, the registry file and the
 * cloud's request count are then read directly, because the answer alone does not show what was
 * replaced, fetched again or left behind.
 */
using System.Text.Json.Nodes;
using Assets.Scripts.MessageHandler.Cache;
using DevCloud.Faults;
using DevCloud.Resources;
using Engine.Storage;
using Platform.NativePlugin;

namespace Assets.Tests.Scripts.MessageHandler.Cache;

/// <summary>
/// One cloud serves all tests of the class, so each test publishes under its own first path segment
/// (biz, fail, short and so on). A shared path would mix up the request counts.
/// </summary>
public sealed class BusinessPackageTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    private static string Business(string id) => Path.Combine(Path.GetFullPath(AppFolders.PersistentDataPath), "bizresources", id);

    /// <summary>
    /// The registry lies next to the package folders, so a package whose id equals this file name
    /// would collide with it. That is why such ids are among the refused ones below.
    /// </summary>
    private static string Registry => Path.Combine(Path.GetFullPath(AppFolders.PersistentDataPath), "bizresources", "biz_metadata.json");

    /// <summary>
    /// A null id or URL is still written, as "bizId":null, so those rows test a null value and not
    /// an absent field.
    /// </summary>
    private static string Install(string? bizId, string? url, int id = 8) =>
        new JsonObject { ["method"] = "NativeRegisterAndPrepareAsset", ["id"] = id, ["bizId"] = bizId, ["url"] = url }.ToJsonString();

    /// <summary>
    /// Doubled braces are the holes and single ones are literal. The message goes in unescaped, so
    /// it must not contain quotes or backslashes.
    /// </summary>
    private static string Answer(int code, string message, int id = 8) =>
        $$"""if(window.NativeRegisterAndPrepareAsset{{id}})window.NativeRegisterAndPrepareAsset{{id}}("{\"code\":{{code}},\"message\":\"{{message}}\"}")""";

    private static byte[] Zip(params (string Name, string Content)[] entries) => Update.InstallFixture.Zip(entries);

    /// <summary>
    /// The caller owns the harness and has to dispose it, which every test does with a using
    /// declaration.
    /// </summary>
    private static CacheHarness Start()
    {
        var cache = new CacheHarness();
        NativePluginLibrary.Register();
        return cache;
    }

    [Fact]
    public void A_package_installs_once_keeps_its_folders_and_a_new_url_replaces_it()
    {
        using var cache = Start();
        var first = cloud.Publish("biz/v1.zip", Zip(("index.html", "v1"), ("img/deep/a.png", "png")));
        var second = cloud.Publish("biz/v2.zip", Zip(("index.html", "v2")));
        var folder = Business("lesson");

        Assert.Equal(Answer(0, "业务资源注册成功"), cache.Call(Install("lesson", first)));
        Assert.Equal("png", File.ReadAllText(Path.Combine(folder, "img", "deep", "a.png")));
        // Lists only the top level, so img does not count. The downloaded archive must not remain
        // beside the unpacked files.
        Assert.Equal(["index.html"], Directory.GetFiles(folder).Select(Path.GetFileName));
        var entry = JsonNode.Parse(File.ReadAllText(Registry))!["resources"]![0]!;
        // Compares names and order, so adding, renaming or moving a registry field fails here.
        Assert.Equal(["bizId", "url", "localPath", "version", "registeredTime"], entry.AsObject().Select(p => p.Key));
        // The stored path is relative to the persistent data folder, not absolute.
        Assert.Equal(Path.Combine("bizresources", "lesson"), (string?)entry["localPath"]);

        Assert.Equal(Answer(0, "资源已存在，无需重复下载"), cache.Call(Install("lesson", first)));
        // Still one request after two installs: the same id with the same URL is answered from the
        // registry without a download.
        Assert.Equal(1, cloud.Cloud.Resources.RequestsOf("biz/v1.zip"));

        Assert.Equal(Answer(0, "业务资源注册成功"), cache.Call(Install("lesson", second)));
        Assert.Equal("v2", File.ReadAllText(Path.Combine(folder, "index.html")));
        // The folder is replaced, not merged: v2 has no img, so the one from v1 must be gone.
        Assert.False(Directory.Exists(Path.Combine(folder, "img")));
        Assert.Equal(second, (string?)JsonNode.Parse(File.ReadAllText(Registry))!["resources"]![0]!["url"]);
    }

    [Fact]
    public void A_failed_replacement_answers_400_and_the_earlier_url_installs_again_instead_of_being_taken_as_present()
    {
        using var cache = Start();
        var good = cloud.Publish("fail/good.zip", Zip(("index.html", "good")));
        var corrupt = cloud.Publish("fail/corrupt.zip", "PK not a zip"u8.ToArray());
        // Never published, so the cloud has nothing to serve under this address.
        var missing = new Uri(cloud.Cloud.BaseAddress, ResourceService.Prefix + "fail/missing.zip").ToString();
        cache.Call(Install("shop", good));

        // The failure text goes on with details that are not fixed here. Cutting the last five
        // characters, \"}"), leaves an expected start that ends right after the failed step's
        // name.
        Assert.StartsWith(Answer(400, "处理失败: 解压失败: ")[..^5], cache.Call(Install("shop", corrupt)));
        Assert.StartsWith(Answer(400, "处理失败: 下载失败: ")[..^5], cache.Call(Install("shop", missing)));

        Assert.Equal(Answer(0, "业务资源注册成功"), cache.Call(Install("shop", good)));
        // One request for the first install and one for this. Had the entry for the good URL
        // survived the failures, the answer would say the resource is present and the count would
        // stay at 1.
        Assert.Equal(2, cloud.Cloud.Resources.RequestsOf("fail/good.zip"));
        Assert.Equal("good", File.ReadAllText(Path.Combine(Business("shop"), "index.html")));
    }

    [Fact]
    public void A_short_body_is_fetched_again_and_then_installs()
    {
        using var cache = Start();
        var url = cloud.Publish("short/p.zip", Zip(("a.txt", "whole")));
        // The next download breaks off partway through its body, so the success below is possible
        // only if the handler asks again.
        cloud.Cloud.Faults.Next(ResourceService.ServiceName, Fault.ResetMidBody);

        Assert.Equal(Answer(0, "业务资源注册成功"), cache.Call(Install("short", url)));
        Assert.Equal("whole", File.ReadAllText(Path.Combine(Business("short"), "a.txt")));
    }

    [Fact]
    public void An_entry_that_would_leave_its_folder_is_refused_by_the_unzip()
    {
        using var cache = Start();
        // From bizresources/slip, two steps up is the persistent data folder, exactly where the
        // check below looks for escaped.txt.
        var url = cloud.Publish("slip/p.zip", Zip(("../../escaped.txt", "x")));

        Assert.StartsWith(Answer(400, "处理失败: 解压失败: ")[..^5], cache.Call(Install("slip", url)));
        Assert.False(File.Exists(Path.Combine(Path.GetFullPath(AppFolders.PersistentDataPath), "escaped.txt")));
    }

    [Fact]
    public void A_package_larger_than_a_cached_file_may_be_is_refused_and_a_smaller_one_installs()
    {
        using var cache = Start();
        // 1,048,577 bytes, one more than the 1 MB limit set below. Random bytes are no zip either,
        // so the expected text names the download step to show that the size was refused before
        // any unpacking.
        var noise = new byte[(1024 * 1024) + 1];
        new Random(3).NextBytes(noise);
        var url = cloud.Publish("big/p.zip", noise);
        NativeMapResourceToLocalHandler.SetCacheConfig(new CacheConfig { maxFileSizeMB = 1 });

        Assert.StartsWith(Answer(400, "处理失败: 下载失败: ")[..^5], cache.Call(Install("big", url)));
        // No oversized file may stay behind. EnumerateFiles throws for a missing folder, so this
        // also expects the refused install to have left its folder in place.
        Assert.DoesNotContain(Directory.EnumerateFiles(Business("big")), f => new FileInfo(f).Length > 1024 * 1024);

        // Uses the same id again, so a refusal must not block a later install.
        var package = cloud.Publish("big/q.zip", Zip(("a.txt", "fits")));
        Assert.Equal(Answer(0, "业务资源注册成功"), cache.Call(Install("big", package)));
    }

    [Fact]
    public void Two_installs_of_one_id_run_one_after_the_other()
    {
        using var cache = Start();
        var a = cloud.Publish("twice/a.zip", Zip(("a.txt", "a")));
        var b = cloud.Publish("twice/b.zip", Zip(("b.txt", "b")));
        var before = cache.Bridge.Plugin.Scripts.Count;

        // Both messages are queued before any frame is stepped, so the second arrives while the
        // first is not yet done.
        cache.Bridge.Plugin.Post("CallFromJS", Install("twice", a, id: 1));
        cache.Bridge.Plugin.Post("CallFromJS", Install("twice", b, id: 2));
        Assert.True(TestSupport.Polling.Until(() => cache.Bridge.Plugin.Scripts.Count >= before + 2, () => cache.Engine.StepSeconds(0.1), 30));

        // The order of the answers matters as well as their text: request 1 has to finish before
        // request 2 reports.
        Assert.Equal([Answer(0, "业务资源注册成功", 1), Answer(0, "业务资源注册成功", 2)], cache.Bridge.Plugin.Scripts.Skip(before));
        // Only b.txt remains, so the second install replaced the first completely and their files
        // did not mix.
        Assert.Equal(["b.txt"], Directory.GetFiles(Business("twice")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The refused ids are empty, made of dots, contain a separator or colon, or match the
    /// registry's file names, in capitals too, since some file systems ignore case. The refused
    /// URLs are relative or use a scheme other than HTTP.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1/p.zip")]
    [InlineData("lesson", null)]
    [InlineData("", "http://127.0.0.1/p.zip")]
    [InlineData("..", "http://127.0.0.1/p.zip")]
    [InlineData("....", "http://127.0.0.1/p.zip")]
    [InlineData("a/b", "http://127.0.0.1/p.zip")]
    [InlineData("a\\b", "http://127.0.0.1/p.zip")]
    [InlineData("a:b", "http://127.0.0.1/p.zip")]
    [InlineData("biz_metadata.json", "http://127.0.0.1/p.zip")]
    [InlineData("biz_metadata.json.tmp", "http://127.0.0.1/p.zip")]
    [InlineData("BIZ_METADATA.JSON", "http://127.0.0.1/p.zip")]
    [InlineData("lesson", "file:///etc/passwd")]
    [InlineData("lesson", "ftp://127.0.0.1/p.zip")]
    [InlineData("lesson", "p.zip")]
    public void A_missing_or_unsafe_id_or_url_is_refused_and_touches_no_folder(string? bizId, string? url)
    {
        using var cache = Start();

        Assert.Equal(Answer(400, "参数错误：bizId或url为空"), cache.Call(Install(bizId, url)));
        // Not even the parent folder exists, so the refusal has to come before anything is created
        // on disk.
        Assert.False(Directory.Exists(Path.Combine(Path.GetFullPath(AppFolders.PersistentDataPath), "bizresources")));
    }

    [Fact]
    public void A_registry_entry_whose_path_leaves_its_folder_or_whose_folder_is_gone_is_dropped_at_load()
    {
        using var cache = Start();
        // Also creates bizresources itself, without which writing the registry below would fail.
        Directory.CreateDirectory(Business("kept"));
        // This folder exists, so the "evil" entry can be dropped only for where it points, not
        // because its folder is missing.
        Directory.CreateDirectory(Path.Combine(Path.GetFullPath(AppFolders.PersistentDataPath), "elsewhere"));
        // One valid entry and three to drop: a path outside bizresources, a folder that is not
        // there, and a URL of the wrong type with no path. The malformed one must not cost the
        // valid one its place.
        File.WriteAllText(Registry, """
            {"resources":[
              {"bizId":"kept","url":"http://h/k.zip","localPath":"bizresources/kept","version":"1","registeredTime":"2026-12-27T10:00:00.0000000Z"},
              {"bizId":"evil","url":"http://h/e.zip","localPath":"elsewhere","version":"1"},
              {"bizId":"gone","url":"http://h/g.zip","localPath":"bizresources/gone","version":"1"},
              {"bizId":"bad","url":5}
            ],"lastUpdated":"2026-12-27T10:00:00.0000000Z"}
            """);

        Assert.Equal(["kept"], NativeRegisterAndPrepareAssetHandler.GetAllRegisteredResources().Keys);
    }

    [Fact]
    public void The_registry_answers_per_id_reads_its_file_again_and_clears_every_package_but_no_linked_folder()
    {
        using var cache = Start();
        var url = cloud.Publish("all/a.zip", Zip(("a.txt", "a")));
        cache.Call(Install("one", url));
        // The same URL under a second id is a separate package with its own folder and entry.
        cache.Call(Install("two", url));
        var outside = Path.Combine(cache.Engine.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        // The link leads from inside a package to a folder outside it, to show whether clearing
        // follows links.
        Directory.CreateSymbolicLink(Path.Combine(Business("one"), "linked"), outside);

        Assert.True(NativeRegisterAndPrepareAssetHandler.IsBusinessRegistered("one"));
        Assert.False(NativeRegisterAndPrepareAssetHandler.IsBusinessRegistered("three"));
        Assert.Equal(url, NativeRegisterAndPrepareAssetHandler.GetBusinessResourceInfo("two")!.url);
        // An unknown id gives null, and false from the check above, without an exception.
        Assert.Null(NativeRegisterAndPrepareAssetHandler.GetBusinessResourceInfo("three"));

        // A folder removed from outside: the file is read again and its entry dropped.
        Directory.Delete(Business("two"), recursive: true);
        NativeRegisterAndPrepareAssetHandler.RefreshMetadata();
        Assert.Equal(["one"], NativeRegisterAndPrepareAssetHandler.GetAllRegisteredResources().Keys);

        NativeRegisterAndPrepareAssetHandler.ClearAllBusinessResources();

        Assert.False(Directory.Exists(Business("one")) || File.Exists(Registry));
        Assert.Empty(NativeRegisterAndPrepareAssetHandler.GetAllRegisteredResources());
        // Clearing has to remove the link itself. A recursive delete that went through it would
        // have taken this file too.
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.True(cache.Engine.Log.Contains("清理所有业务资源完成"));
    }
}
