/*
 * Tests PlatformPlugin.UnZip end to end on real archives written by ZipFixture below the engine's
 * root folder. Unzip returns at once and reports through callbacks, so every test creates an
 * engine, installs Loom, starts the unzip and then steps frames until a callback has set a local
 * variable. The cases cover progress and completion, two tasks side by side, the limits on what an
 * archive may hold, and the error code for each refusal.
 */
using Engine.Threading;
using Platform.NativePlugin;
using TestSupport;

namespace NativePlugin.Tests;

public class NativeUnzipTests
{
    /// <summary>
    /// Runs before each test, so registration is repeated within one process.
    /// </summary>
    public NativeUnzipTests() => NativePluginLibrary.Register();

    [Fact]
    public void Unzip_reports_rising_whole_percentages_then_one_success_on_the_main_thread()
    {
        using var engine = new TestEngine();
        Loom.Install();
        var archive = ZipFixture.WriteMany(Path.Combine(engine.Root, "a.zip"), 40, 4096);
        var target = Path.Combine(engine.Root, "out") + "/";
        var progress = new List<int>();
        var results = new List<string>();
        var offMain = 0;

        PlatformPlugin.UnZip.Unzip(
            archive,
            target,
            p =>
            {
                // Counts calls made off the main thread; asserting inside the callback could lose
                // the failure in the plugin's code.
                offMain += MainThread.IsCurrent ? 0 : 1;
                progress.Add(p);
            },
            () => results.Add("success"),
            code => results.Add("error " + code));
        Assert.True(engine.StepUntil(() => results.Count > 0));
        // Steps on after the first result, so that a second success or a late error would be
        // caught by the comparison below.
        engine.Step(5);

        Assert.Equal(["success"], results);
        Assert.Equal(0, offMain);
        Assert.Equal(0, progress[0]);
        Assert.Equal(100, progress[^1]);
        Assert.True(progress.Count > 2, "progress should be reported along the way");
        // Equality with the sorted, distinct list proves that the percentages rise strictly: 0, 5,
        // 5 or 0, 7, 5 would both fail.
        Assert.Equal(progress.OrderBy(p => p).Distinct(), progress);
        Assert.Equal(40, Directory.GetFiles(target, "*.bin", SearchOption.AllDirectories).Length);
        // WriteMany puts file i in folder i % 4 and fills it with letter i % 26, so file 1 lies in
        // dir1 and holds only 'b'.
        Assert.Equal(new string('b', 4096), File.ReadAllText(Path.Combine(target, "dir1", "file1.bin")));
    }

    [Fact]
    public void Two_unzips_at_once_reach_their_own_callers()
    {
        using var engine = new TestEngine();
        Loom.Install();
        var good = ZipFixture.WriteMany(Path.Combine(engine.Root, "good.zip"), 200, 2048);
        var corrupt = Path.Combine(engine.Root, "corrupt.zip");
        File.WriteAllText(corrupt, "this is not a zip archive");
        var first = new List<string>();
        var second = new List<string>();

        PlatformPlugin.UnZip.Unzip(good, Path.Combine(engine.Root, "one") + "/", p => first.Add("p"), () => first.Add("ok"), c => first.Add("error " + c));
        PlatformPlugin.UnZip.Unzip(corrupt, Path.Combine(engine.Root, "two") + "/", p => second.Add("p"), () => second.Add("ok"), c => second.Add("error " + c));
        // Waits for both tasks, as either may finish first.
        Assert.True(engine.StepUntil(() => first.Contains("ok") && second.Count > 0));
        engine.Step(5);

        // Single also fails if the good archive reports two endings, or an error besides its
        // success.
        Assert.Equal("ok", first.Single(r => r != "p"));
        Assert.Equal(["error " + UnzipError.ArchiveCorrupt], second);
        // Finished tasks must leave the pool, the failed one as well as the successful one.
        Assert.Empty(NativeUnzipPlugin.UnzipTaskPool);
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    [InlineData("/tmp/absolute-escape.txt")]
    public void An_entry_outside_the_target_is_refused_and_nothing_is_written(string hostile)
    {
        using var engine = new TestEngine();
        Loom.Install();
        // The acceptable entry comes first on purpose: its absence at the end shows that the names
        // are checked before extraction begins.
        var archive = ZipFixture.Write(Path.Combine(engine.Root, "evil.zip"), ("fine.txt", "ok"), (hostile, "pwned"));
        var target = Path.Combine(engine.Root, "out", "target") + "/";
        int? error = null;
        var succeeded = false;

        PlatformPlugin.UnZip.Unzip(archive, target, null, () => succeeded = true, c => error = c);
        // Waiting for either outcome lets a wrongly accepted archive fail on the code below
        // instead of running out of frames.
        Assert.True(engine.StepUntil(() => error != null || succeeded));

        Assert.Equal(UnzipError.EntryOutsideTarget, error);
        Assert.False(File.Exists(Path.Combine(engine.Root, "out", "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(target, "fine.txt")));
    }

    // Zeros pack about a thousand to one, random bytes not at all: an archive of both unpacks to
    // a chosen multiple of its size. It may unpack to 100 times its size, and to 16 MiB whatever
    // its size; the refusal comes before anything is written.
    [Theory]
    [InlineData(0, 16, 0)]
    [InlineData(0, 17, UnzipError.TooLarge)]
    [InlineData(256, 20, 0)]
    [InlineData(256, 30, UnzipError.TooLarge)]
    public void An_archive_unpacks_to_at_most_a_hundred_times_its_size_or_16_MiB(int randomKiB, int zerosMiB, int code)
    {
        using var engine = new TestEngine();
        Loom.Install();
        // With no random part, 17 MiB of zeros pack to roughly 17 KiB, whose hundredfold is under
        // 2 MiB, so the 16 MiB allowance decides. With 256 KiB of random bytes the archive is
        // about 280 KiB and may unpack to some 27 MiB: 20 MiB of zeros pass, 30 do not.
        var archive = ZipFixture.WriteZeros(Path.Combine(engine.Root, "a.zip"), zerosMiB * 1024 * 1024, randomKiB * 1024);
        var target = Path.Combine(engine.Root, "out") + "/";

        var result = Unzip(engine, archive, target);

        Assert.Equal(code, result);
        Assert.Equal(code == 0, Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any());
    }

    [Fact]
    public void An_archive_of_more_than_100_000_entries_is_refused_before_anything_is_written()
    {
        using var engine = new TestEngine();
        Loom.Install();
        // One entry above the limit; the entries are empty, so the size rule cannot be what
        // refuses the archive.
        var archive = ZipFixture.WriteEmpties(Path.Combine(engine.Root, "many.zip"), 100_001);
        var target = Path.Combine(engine.Root, "out") + "/";

        Assert.Equal(UnzipError.TooManyEntries, Unzip(engine, archive, target));
        Assert.False(Directory.Exists(target));
    }

    [Fact]
    public void A_damaged_entry_list_is_reported_as_a_corrupt_archive()
    {
        using var engine = new TestEngine();
        Loom.Install();
        var archive = ZipFixture.Write(Path.Combine(engine.Root, "damaged.zip"), ("a.txt", "a"), ("b.txt", "b"));
        var bytes = File.ReadAllBytes(archive);
        // These four bytes open each record of a zip's central directory, so the first match is
        // the start of the entry list. Spoiling one byte there leaves the files' own data
        // untouched.
        var entryList = bytes.AsSpan().IndexOf("PK\u0001\u0002"u8);
        bytes[entryList] = (byte)'X';
        File.WriteAllBytes(archive, bytes);
        int? error = null;

        PlatformPlugin.UnZip.Unzip(archive, Path.Combine(engine.Root, "out") + "/", null, null, c => error = c);
        Assert.True(engine.StepUntil(() => error != null));

        Assert.Equal(UnzipError.ArchiveCorrupt, error);
    }

    [Fact]
    public void A_missing_archive_is_an_error_and_library_log_lines_reach_the_engine_log()
    {
        using var engine = new TestEngine();
        Loom.Install();
        int? error = null;

        // Progress and success callbacks may be null; only the error is of interest here.
        PlatformPlugin.UnZip.Unzip(Path.Combine(engine.Root, "absent.zip"), engine.Root + "/", null, null, c => error = c);
        Assert.True(engine.StepUntil(() => error != null));

        Assert.Equal(UnzipError.ArchiveMissing, error);
        Assert.True(NativeLogHelper.IsRegisterLog);
        // Waits separately, because the library's log line may reach the engine log after the
        // error callback has run.
        Assert.True(engine.StepUntil(() => engine.Log.Contains("[nativeaiplugin] unzip task")));
    }

    // Unzips and waits: 0 on success, else the error code.
    private static int Unzip(TestEngine engine, string archive, string target)
    {
        // Null means no callback has run yet, which keeps a pending task apart from success,
        // reported as 0.
        int? result = null;
        PlatformPlugin.UnZip.Unzip(archive, target, null, () => result = 0, c => result = c);
        Assert.True(engine.StepUntil(() => result != null));
        return result!.Value;
    }
}
