/*
 * Runs UpdateTools launches against a local cloud server and checks the installed web package, the
 * saved config, the loading tasks and the log. Most tests build an InstallFixture, launch once to
 * install the shipped package, change what the server, the assets or the saved config offers, and
 * launch again. The second launch reads the config saved by the first, so a test that edits it
 * must do so between the two. LaunchTimed also measures the launch on the engine's clock.
 */
using Assets.Scripts;
using Assets.Scripts.Update;
using DevCloud.Faults;
using DevCloud.WebPackage;
using Engine.Logging;
using TestSupport.Cloud;

namespace Assets.Tests.Scripts.Update;

/// <summary>
/// The tests of this class share one TestCloud, which InstallFixture resets, so what one test
/// published or made fail does not reach the next.
/// </summary>
public class UpdateToolsTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    /// <summary>
    /// Turns the tasks into tuples, which compare by value. The progress is the one at the moment
    /// of the call, so this is read after a launch has ended.
    /// </summary>
    private static (string Name, float Weight, int Progress)[] Tasks(InstallFixture f) =>
        f.Loading.Tasks.Select(t => (t.name, t.taskDuration, t.progress)).ToArray();

    [Fact]
    public void First_install_unpacks_the_shipped_package_then_writes_config_and_finishes()
    {
        using var f = new InstallFixture(cloud);

        f.Launch();

        Assert.Equal("<p>shipped</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.Equal("shipped();", File.ReadAllText(f.Installed("js/app.js")));
        Assert.False(File.Exists(f.Installed("package.zip")));
        Assert.Equal(File.ReadAllText(Path.Combine(f.Assets, "config.txt")), File.ReadAllText(f.PersistentConfig));
        // The config is written last, so its presence marks an install that was completed.
        Assert.True(File.GetLastWriteTimeUtc(f.PersistentConfig) >= File.GetLastWriteTimeUtc(f.Installed("index.html")));
        Assert.Equal(
            [("拷贝Streaming文件package.zip->webserver", 10f, 100), ("解压缩", 20f, 100), ("拷贝Streaming文件config.txt->", 10f, 100), ("finish", 1f, 100)],
            Tasks(f));
        // The total does not follow the sum of the weights: they add up to 41 here and to 140 when
        // an update follows the install, yet both end at 101.
        Assert.Equal(101f, f.Loading.GetProgress(), 3);
        Assert.Equal(f.ShippedHash, GlobalSettings.config!.clientHash);
    }

    [Fact]
    public void A_first_install_whose_unzip_fails_writes_no_config_so_the_next_start_installs_again()
    {
        using var f = new InstallFixture(cloud);
        // Only the package is damaged and the shipped config stays valid, so a missing persistent
        // config can only come from the failed unpacking.
        File.WriteAllText(Path.Combine(f.Assets, "package.zip"), "not a zip archive");

        // The unzip error itself is logged, not thrown; the launch fails afterwards, when it finds
        // no persistent config.
        var error = Assert.Throws<FileNotFoundException>(f.Launch);

        Assert.Equal("这里必须存在" + f.Persistent + "/config.txt", error.Message);
        Assert.False(File.Exists(f.PersistentConfig));
        Assert.True(f.Engine.Log.Contains("解压缩出错.", LogLevel.Exception));

        // The build number is the same as before, so it is the missing config and not a new build
        // that causes the second install.
        f.Ship(buildNum: 1);
        f.Launch();

        Assert.Equal("<p>shipped</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.True(File.Exists(f.PersistentConfig));
    }

    [Fact]
    public void A_new_hash_in_the_manifest_replaces_the_package_and_saves_the_hash()
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        // The update removes files that the new package lacks, such as js/app.js, but has to leave
        // this folder alone.
        Directory.CreateDirectory(f.Installed("crash-reports"));
        File.WriteAllText(f.Installed("crash-reports/r.txt"), "kept");
        var update = InstallFixture.Zip(("index.html", "<p>update</p>"));
        var hash = f.Cloud.WebPackages.Publish("1.0.1", update);
        var before = f.Loading.Tasks.Count;

        f.Launch();

        Assert.Equal("<p>update</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.False(File.Exists(f.Installed("js/app.js")));
        Assert.Equal("kept", File.ReadAllText(f.Installed("crash-reports/r.txt")));
        Assert.Equal(hash, f.ReadPersistentConfig()!.clientHash);
        Assert.Equal(hash, GlobalSettings.config!.clientHash);
        // The loading screen keeps the tasks of earlier launches, so the slice from the old count
        // shows what the second launch added.
        Assert.Equal([("处理更新", 100f, 100)], Tasks(f)[before..]);
        Assert.True(f.Engine.Log.Contains("已删除ZIP包: "));
        // No other folder may remain beside webserver once the new package has taken its place.
        Assert.Equal(["webserver"], Directory.GetDirectories(f.Persistent).Select(Path.GetFileName));
    }

    [Fact]
    public void A_slow_package_shows_rising_update_progress_to_90_while_downloading_then_100()
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        // Random bytes hardly compress, so the package stays near 96 KiB and its slow body gives
        // intermediate progress values to sample. The fixed seed makes each run use the same data.
        var noise = new byte[96 * 1024];
        new Random(3).NextBytes(noise);
        var update = InstallFixture.Zip(("index.html", "<p>update</p>"), ("blob.bin", Convert.ToBase64String(noise)));
        f.Cloud.WebPackages.Publish("1.0.1", update);
        f.Cloud.Faults.Next(WebPackageService.PackageService, Fault.SlowBody);
        var seen = new List<int>();
        // The launch is started without waiting for it, so that the progress can be read between
        // frames.
        var run = new Assets.Scripts.Update.UpdateTools().Launch();
        f.Engine.StepUntil(
            () =>
            {
                // The check runs once per poll and also serves as the probe. The name is compared
                // because the last task is still the first launch's finish until the update
                // begins.
                if (f.Loading.Tasks.Count > 0 && f.Loading.Tasks[^1].name == "处理更新")
                {
                    seen.Add(f.Loading.Tasks[^1].progress);
                }

                return run.IsCompleted;
            },
            20_000);
        // IsCompleted is also true for a failed task, so awaiting it brings out an exception
        // before the values are checked.
        f.Engine.Await(run);

        // A sequence equal to its sorted self never went down; repeated values are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Contains(seen, p => p > 0 && p < 90);
        Assert.Equal(100, seen[^1]);
        Assert.Equal("<p>update</p>", File.ReadAllText(f.Installed("index.html")));
    }

    [Fact]
    public void A_first_install_with_a_newer_package_published_unpacks_then_updates_in_one_start()
    {
        using var f = new InstallFixture(cloud);
        var hash = f.Cloud.WebPackages.Publish("1.0.1", InstallFixture.Zip(("index.html", "<p>update</p>")));

        f.Launch();

        Assert.Equal("<p>update</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.Equal(hash, f.ReadPersistentConfig()!.clientHash);
        // The first three weights belong to the install and the last to the update, which ends the
        // launch without a separate finish task.
        Assert.Equal([10f, 20f, 10f, 100f], f.Loading.Tasks.Select(t => t.taskDuration));
        Assert.Equal("处理更新", f.Loading.Tasks[^1].name);
        Assert.Equal(101f, f.Loading.GetProgress(), 3);
    }

    [Fact]
    public void The_same_hash_finishes_at_once_without_touching_files()
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        // The write time shows that the file was not written again, which equal content alone
        // could not.
        var written = File.GetLastWriteTimeUtc(f.Installed("index.html"));
        var config = File.ReadAllText(f.PersistentConfig);
        var before = f.Loading.Tasks.Count;

        f.Launch();

        Assert.Equal(written, File.GetLastWriteTimeUtc(f.Installed("index.html")));
        Assert.Equal(config, File.ReadAllText(f.PersistentConfig));
        Assert.Equal([("finish", 1f, 100)], Tasks(f)[before..]);
        Assert.True(f.Engine.Log.Contains("已经是最新版本了.版本Hash:" + f.ShippedHash));
    }

    /// <summary>
    /// Each name has a case in the switch of A_failed_update_keeps_the_installed_package_and_hash.
    /// A name without one would leave the server's package unchanged, and the test would then fail
    /// for want of the error in the log.
    /// </summary>
    public static TheoryData<string> BadUpdates => ["404", "corrupt zip", "wrong hash", "wrong size", "larger than announced", "unsafe hash", "hash not hex", "hash of no digest", "unpacks to too much", "plain http"];

    public static TheoryData<string, Fault> FaultyServers => new()
    {
        { WebPackageService.ManifestService, Fault.Stall },
        { WebPackageService.ManifestService, Fault.StallAfterHeaders },
        { WebPackageService.ManifestService, Fault.None }, // refused: nothing listens at the manifest's address
        { WebPackageService.PackageService, Fault.Stall },
        { WebPackageService.PackageService, Fault.StallAfterHeaders },
        { WebPackageService.PackageService, Fault.ResetMidBody },
        { WebPackageService.PackageService, Fault.ChunkedCut },
    };

    [Theory]
    [MemberData(nameof(FaultyServers))]
    public void With_a_package_installed_a_faulty_update_server_holds_the_start_at_most_a_deadline_and_fetches_nothing_twice(string service, Fault fault)
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        f.Cloud.WebPackages.Publish("1.0.1", InstallFixture.Zip(("index.html", "<p>update</p>")));
        if (fault == Fault.None)
        {
            // The manifest's address is read from the persistent config, so it can only be
            // redirected after the first launch has written that file.
            var config = f.ReadPersistentConfig()!;
            config.configUrl = $"http://127.0.0.1:{TestSupport.Http.TestHttpPeer.ReservePort()}/webpackage/version.json";
            File.WriteAllText(f.PersistentConfig, config.ToJson());
        }
        else
        {
            // Queuing far more faults than needed means that a repeated request would fail too and
            // would show in the count: one request leaves 99 of 100.
            f.Cloud.Faults.Next(service, fault, times: 100);
        }

        var seconds = f.LaunchTimed();

        // These are seconds on the engine's clock, which runs faster than real time, so they
        // measure the deadlines and not the length of the test.
        Assert.InRange(seconds, 0, 15);
        Assert.Equal("<p>shipped</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.Equal(f.ShippedHash, f.ReadPersistentConfig()!.clientHash);
        Assert.True(f.Loading.IsComplete);
        Assert.Equal(100, f.Loading.Tasks[^1].progress);
        if (fault != Fault.None)
        {
            Assert.Equal(99, f.Cloud.Faults.Remaining(service)); // one request, never re-issued after the deadline
        }

        // A failed manifest and a failed package are reported with different messages, though both
        // end with the installed version in use.
        Assert.True(f.Engine.Log.Contains(service == WebPackageService.ManifestService ? "加载远程配置失败，将尝试使用本地缓存版本。" : "更新失败，继续使用已安装的版本", LogLevel.Error));
    }

    [Fact]
    public void With_nothing_installed_the_start_waits_for_the_update_server_and_says_so()
    {
        using var f = new InstallFixture(cloud);
        f.Loading.Init(new Engine.Scene.SceneObject("canvas"));
        f.Launch();
        // With index.html gone the package no longer counts as installed although the config
        // remains, so the launch has nothing to fall back on and keeps trying.
        File.Delete(f.Installed("index.html"));
        f.Cloud.Faults.Next(WebPackageService.ManifestService, Fault.Stall, times: 2);
        f.Cloud.Faults.Next(WebPackageService.PackageService, Fault.ChunkedCut);

        var seconds = f.LaunchTimed();

        Assert.InRange(seconds, 20, 60); // two attempts ran out of time before the third was answered
        Assert.Equal("<p>shipped</p>", File.ReadAllText(f.Installed("index.html"))); // the server's package, the same hash
        // Nothing remaining means that every queued fault was met, so the manifest was asked for
        // at least three times and the package at least twice.
        Assert.Equal((0, 0), (f.Cloud.Faults.Remaining(WebPackageService.ManifestService), f.Cloud.Faults.Remaining(WebPackageService.PackageService)));
        Assert.Equal(UpdateTools.FirstInstallMessage, f.Loading.Message);
        Assert.True(f.Loading.IsComplete);
    }

    [Fact]
    public void A_size_up_to_4_GiB_is_read_and_becomes_the_download_limit()
    {
        // The size is 2 to the power of 32, one more than a 32-bit unsigned number can hold.
        var entry = Engine.Serialization.FieldJson.Read<BXTJson>("""{"versions":[{"hash":"ab","size":4294967296,"url":"https://h/p.zip"}]}""")!.versions![0];

        // The L suffix matters: shifting a 32-bit 4 left by 30 places would give 0.
        Assert.Equal(4L << 30, entry.size);
        Assert.Equal(4L << 30, UpdateTools.DownloadOptions(entry, "/tmp/", installed: true).VerifySize);
    }

    /// <summary>
    /// The two fields take different paths: configUrl comes from the saved config, while url comes
    /// from the manifest. Plain http is refused here because the host is not the local machine.
    /// </summary>
    [Theory]
    [InlineData("configUrl", "ftp://127.0.0.1/version.json")]
    [InlineData("configUrl", "http://example.com/version.json")]
    [InlineData("url", "file:///etc/passwd")]
    [InlineData("url", "http://example.com/p.zip")]
    public void An_address_refused_for_its_scheme_is_logged_as_an_error_naming_the_rule(string field, string address)
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        if (field == "configUrl")
        {
            var config = f.ReadPersistentConfig()!;
            config.configUrl = address;
            File.WriteAllText(f.PersistentConfig, config.ToJson());
        }
        else
        {
            // The hash has the right form and differs from the installed one, so the launch sees
            // an update and gets as far as checking the address.
            f.Cloud.WebPackages.SetManifestText($$"""{"versions":[{"hash":"{{new string('b', 64)}}","size":10,"url":"{{address}}"}]}""");
        }

        f.Launch();

        // GetLeftPart with Path drops a query and fragment, which is the form in which the address
        // is logged.
        var refused = new Uri(address).GetLeftPart(UriPartial.Path);
        Assert.True(f.Engine.Log.Contains("只允许https地址(http仅限本机): " + refused, LogLevel.Error));
        Assert.Equal("<p>shipped</p>", File.ReadAllText(f.Installed("index.html")));
    }

    [Theory]
    [MemberData(nameof(BadUpdates))]
    public void A_failed_update_keeps_the_installed_package_and_hash(string fault)
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        var good = InstallFixture.Zip(("index.html", "<p>update</p>"));
        switch (fault)
        {
            case "404":
                f.Cloud.WebPackages.Publish("1.0.1", good);
                f.Cloud.Faults.Next(WebPackageService.PackageService, Fault.NotFoundJson, times: 10);
                break;
            case "corrupt zip":
                // Zeros replace the second half, so the end record that a zip reader looks for is
                // lost.
                f.Cloud.WebPackages.Publish("1.0.1", [.. good.AsSpan(0, good.Length / 2), .. new byte[good.Length / 2]]);
                break;
            case "wrong hash":
                f.Cloud.WebPackages.Publish("1.0.1", good, hash: new string('a', 64));
                break;
            case "wrong size":
                // One byte more than the package really has, so a complete download still falls
                // short of the announced size; the next case is one byte less.
                f.Cloud.WebPackages.Publish("1.0.1", good, size: (uint)good.Length + 1);
                break;
            case "larger than announced":
                f.Cloud.WebPackages.Publish("1.0.1", good, size: (uint)good.Length - 1);
                break;
            case "unsafe hash":
                // Used as a file name, this hash would lead out of its folder to a config.txt.
                f.Cloud.WebPackages.Publish("1.0.1", good, hash: "../../config.txt");
                break;
            case "hash not hex":
                // A plain name of the right length that no digest check could pass.
                f.Cloud.WebPackages.Publish("1.0.1", good, hash: "release-1.0.1-" + new string('z', 50));
                break;
            case "hash of no digest":
                // These are hex digits, but 40 of them where the package hash has 64.
                f.Cloud.WebPackages.Publish("1.0.1", good, hash: new string('a', 40));
                break;
            case "unpacks to too much":
                // About 17 KB with a correct hash that would unpack to 17 MiB.
                f.Cloud.WebPackages.Publish("1.0.1", InstallFixture.Zip(("index.html", new string('a', 17 << 20))));
                break;
            case "plain http":
                // Hash and size are correct, which leaves the address as the only reason to
                // refuse.
                f.Cloud.WebPackages.SetManifestText($$"""{"versions":[{"hash":"{{WebPackageService.HashOf(good)}}","size":{{good.Length}},"url":"http://example.com/p.zip"}]}""");
                break;
        }

        f.Launch();

        Assert.Equal("<p>shipped</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.Equal(f.ShippedHash, f.ReadPersistentConfig()!.clientHash);
        Assert.True(f.Engine.Log.Contains("更新失败，继续使用已安装的版本", LogLevel.Error));
        // A failed update still has to bring its task to 100, or the loading screen would not
        // complete.
        Assert.Equal(100, f.Loading.Tasks[^1].progress);
        Assert.True(f.Loading.IsComplete);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_signed_package_address_reaches_the_log_without_its_query(bool notFound)
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        var update = InstallFixture.Zip(("index.html", "<p>update</p>"));
        var hash = f.Cloud.WebPackages.Publish("1.0.1", update);
        var address = new Uri(f.Cloud.BaseAddress, WebPackageService.PackagePrefix + hash).ToString();
        // The same package address is given with a query, so the download must use the whole
        // address while the log shows only the part before the question mark.
        f.Cloud.WebPackages.SetManifestText($$"""{"versions":[{"hash":"{{hash}}","size":{{update.Length}},"url":"{{address}}?Expires=1&Signature=s3cr3t"}]}""");
        if (notFound)
        {
            // The failing download is tested as well because its error messages could carry the
            // address too.
            f.Cloud.Faults.Next(WebPackageService.PackageService, Fault.NotFoundJson, times: 10);
        }

        f.Launch();

        Assert.Equal(notFound ? "<p>shipped</p>" : "<p>update</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.True(f.Engine.Log.Contains("开始下载资源: " + address));
        Assert.Equal([], f.Engine.Log.Messages.Where(m => m.Contains("s3cr3t", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Text that does not parse and a list without versions are treated alike: an error is logged,
    /// no update task is added and the launch finishes.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("""{"versions":[]}""")]
    public void An_unusable_manifest_keeps_the_package_and_finishes(string manifest)
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        f.Cloud.WebPackages.SetManifestText(manifest);
        var before = f.Loading.Tasks.Count;

        f.Launch();

        Assert.Equal("<p>shipped</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.Equal([("finish", 1f, 100)], Tasks(f)[before..]);
        Assert.True(f.Engine.Log.Contains("加载远程配置失败，将尝试使用本地缓存版本。", LogLevel.Error));
    }

    [Fact]
    public void A_new_build_wipes_and_reinstalls_the_shipped_package()
    {
        using var f = new InstallFixture(cloud);
        f.Launch();
        File.WriteAllText(f.Installed("stale.txt"), "old build");
        // The package bytes are the same as before, so only the higher build number can cause the
        // reinstall.
        f.Ship(buildNum: 2);

        f.Launch();

        Assert.False(File.Exists(f.Installed("stale.txt")));
        Assert.Equal("<p>shipped</p>", File.ReadAllText(f.Installed("index.html")));
        Assert.Equal(2, f.ReadPersistentConfig()!.buildNum);
    }

    [Fact]
    public void Missing_shipped_config_fails_the_launch()
    {
        using var f = new InstallFixture(cloud);
        // Without this file there is no build record to install from, so the launch throws instead
        // of falling back.
        File.Delete(Path.Combine(f.Assets, "config.txt"));

        var error = Assert.Throws<InvalidOperationException>(f.Launch);

        Assert.Equal("Config.txt加载错误.", error.Message);
    }
}
