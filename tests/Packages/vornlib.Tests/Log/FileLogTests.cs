/*
 * Tests the log system that copies engine messages and named logger lines into a text file. Start
 * stores the enable type, runs LogSystem.Init and so opens the file; a test then logs, and Lines
 * reads the file back. A fixed clock makes every time stamp predictable and can be made to fail,
 * which is how a broken write is simulated. Each test has its own engine with its own root folder,
 * and the log path lies under it.
 */
using Engine.Logging;
using Engine.Logging.NamedLoggers;
using Engine.Storage;
using TestSupport;
using VornLog;

namespace VornLib.Tests.Log;

public sealed class FileLogTests : IDisposable
{
    private readonly TestEngine _engine = new();
    /// <summary>
    /// The 42 extra ticks of 100 ns show up as .0000042, which proves that stamps keep all seven
    /// decimals.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTime(2027, 1, 5, 9, 5, 3).AddTicks(42));
    private readonly string _file;

    public FileLogTests()
    {
        // Field initializers run before the constructor body, so the engine's root folder is
        // already known here.
        _file = Path.Combine(_engine.Root, "logs", "log_2027-01-05.txt");
        // Must be in place before Init, because the header lines are stamped as well.
        LogUtils.DeviceClock = _clock;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Engine_messages_and_logger_lines_are_written_with_the_corrected_time_of_day()
    {
        Start(LogEnableType.OnlyWrite);

        EngineLog.Log("plain");
        EngineLog.Exception(new InvalidOperationException("bad"));
        Debugger.LogWarning("Net", "slow");
        Debugger.LogError("Net", "");
        // Passes 104,400,000 ms since the Unix epoch. Only lines written afterwards use the
        // corrected time; the earlier ones keep their stamps.
        LogSystem.ResetTime((long)new TimeSpan(1, 5, 0, 0).TotalMilliseconds); // 1970-01-02 13:00 in UTC+8
        EngineLog.Warning("later");

        var lines = Lines();
        // Only the part from the first run of dashes is compared, so whatever comes before it in
        // this line is left open.
        Assert.Equal(new string('-', 90), lines[0][lines[0].IndexOf("----", StringComparison.Ordinal)..]);
        Assert.Equal("09:05:03.0000042 [Log] [LoggerWrite] " + new string('-', 40) + "Log起始位置" + new string('-', 39), lines[1]);
        // The header takes up indexes 0 to 2, so the first message is at 3.
        Assert.Equal("09:05:03.0000042 [Log] plain", lines[3]);
        Assert.Equal("09:05:03.0000042 [Exception] System.InvalidOperationException: bad", lines[4]);
        // One exception makes two entries, its type and message first and then a second one, each
        // with its own stamp.
        Assert.StartsWith("09:05:03.0000042 [Exception] ", lines[5]);
        Assert.Equal("09:05:03.0000042 [Warning] [Net] slow", lines[6]);
        // An empty message is written as NullLog, so the line is never blank after its tag.
        Assert.Equal("09:05:03.0000042 [Error] [Net] NullLog", lines[7]);
        Assert.Equal("13:00:00.0000000 [Warning] later", lines[^1]);
        Assert.EndsWith("\r\n", File.ReadAllText(_file));
    }

    [Fact]
    public void Lines_from_several_threads_arrive_whole()
    {
        Start(LogEnableType.OnlyWrite);

        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                EngineLog.Log($"thread {t} line {i}");
            }
        })).ToArray();
        Array.ForEach(threads, t => t.Start());
        Array.ForEach(threads, t => t.Join());

        // Skips the three header lines, leaving 4 threads times 100 lines.
        var written = Lines().Skip(3).ToArray();
        Assert.Equal(400, written.Length);
        // The pattern is anchored at both ends, so two lines mixed together would fail it; the
        // distinct count below catches repeated or lost ones.
        Assert.All(written, l => Assert.Matches(@"^09:05:03\.0000042 \[Log\] thread \d line \d+$", l));
        Assert.Equal(400, written.Distinct().Count());
    }

    [Theory]
    [InlineData(LogEnableType.UseEngineAPI)]
    [InlineData(LogEnableType.OnlyWrite)]
    public void A_failing_write_is_reported_once_and_does_not_feed_back_into_the_file(LogEnableType type)
    {
        Start(type);
        var told = new List<string>();
        LogSystem.SetLogReportCallback((stamp, message, _, _) => told.Add($"'{stamp}' {message}"));
        // The stamp is taken while a line is being written, so a throwing clock makes that write
        // fail.
        _clock.Failing = () => throw new InvalidOperationException("clock broke");

        EngineLog.Error("first");
        // The clock works again, so the second line shows that one failure does not stop later
        // writes.
        _clock.Failing = null;
        EngineLog.Error("second");

        // With UseEngineAPI the failure is reported once through the engine log; with OnlyWrite
        // the engine log gets nothing.
        var reports = _engine.Log.Messages.Count(m => m.Contains("写入日志异常 Error", StringComparison.Ordinal));
        Assert.Equal(type == LogEnableType.UseEngineAPI ? 1 : 0, reports);
        // the callbacks hear of the failed line and of its report, with no time stamp, as neither was written
        string[] report = type == LogEnableType.UseEngineAPI
            ? ["'' [LoggerWrite] 写入日志异常 Error", "'' System.InvalidOperationException: clock broke"]
            : ["'' 写入日志异常 Error"];
        // The report comes before the failed line because it is raised during the write, while
        // callbacks for that line run only after it.
        Assert.Equal([.. report, "'' first", "'09:05:03.0000042' second"], told);
        Assert.Equal("09:05:03.0000042 [Error] second", Lines()[^1]);
        // Neither the failed line nor its report may reach the file, as writing the report could
        // fail again and repeat without end.
        Assert.DoesNotContain(Lines(), l => l.Contains("first", StringComparison.Ordinal) || l.Contains("写入日志异常", StringComparison.Ordinal));
    }

    [Fact]
    public void Report_callbacks_run_outside_the_writer_lock_and_their_errors_are_written()
    {
        Start(LogEnableType.OnlyWrite);
        var reports = new List<string>();
        var otherThreadWrote = false;
        LogReportCallback callback = (stamp, message, stack, type) =>
        {
            reports.Add($"{stamp} {type} {message}");
            if (message == "ping")
            {
                // another thread must be able to write while a callback runs
                var writer = new Thread(() => EngineLog.Log("from the other thread"));
                writer.Start();
                // If callbacks ran inside the writer lock, the other thread would wait for it and
                // this timed Join would return false after five seconds instead of hanging the
                // test.
                otherThreadWrote = writer.Join(TimeSpan.FromSeconds(5));
                // Thrown on purpose: the logging caller must not see it, and it has to turn up in
                // the file as an exception line.
                throw new InvalidOperationException("callback failed");
            }
        };
        LogSystem.SetLogReportCallback(callback);

        EngineLog.Log("ping");
        LogSystem.UnSetLogReportCallback(callback);
        EngineLog.Log("after");

        Assert.True(otherThreadWrote);
        // The callback hears the other thread's line but not its own error, and nothing after it
        // was removed.
        Assert.Equal(["09:05:03.0000042 Log ping", "09:05:03.0000042 Log from the other thread"], reports);
        Assert.Contains(Lines(), l => l.StartsWith("09:05:03.0000042 [Exception] ", StringComparison.Ordinal) && l.Contains("FileLogTests", StringComparison.Ordinal));
        Assert.Equal("09:05:03.0000042 [Log] after", Lines()[^1]);
    }

    [Fact]
    public void A_line_that_a_report_callback_logs_is_written_but_not_reported_back()
    {
        Start(LogEnableType.OnlyWrite);
        var heard = new List<string>();
        LogSystem.SetLogReportCallback((_, message, _, _) =>
        {
            heard.Add(message);
            if (heard.Count < 5) // bounded here: unguarded, every echo would be reported again without end
            {
                Debugger.Log("Echo", "echo of " + message);
            }
        });

        EngineLog.Log("ping");

        // Only the thread that runs the callback is muted; in the test above, a line from another
        // thread was still reported.
        Assert.Equal(["ping"], heard);
        Assert.Equal(["09:05:03.0000042 [Log] ping", "09:05:03.0000042 [Log] [Echo] echo of ping"], Lines()[^2..]);
    }

    [Fact]
    public void Init_runs_once_and_the_path_changes_only_to_a_different_one()
    {
        Start(LogEnableType.UseEngineAPI);

        // A second Init must not throw; it only logs an error and leaves the running setup alone.
        LogSystem.Init(new LogParam(EngineLogLevel.Log, DateTimeFormatType.NONE, _file));
        // Paths are compared without regard to case, so this one counts as the same: the current
        // path is returned and an error logged.
        var same = LogSystem.SetLogPath(_file.ToUpperInvariant());
        // A path that differs is accepted, and the one it replaces is returned.
        var previous = LogSystem.SetLogPath(_file + ".next");

        Assert.True(_engine.Log.Contains("日志写入模块已经初始化", LogLevel.Error));
        Assert.Equal(_file, same);
        Assert.True(_engine.Log.Contains($"[LoggerWrite] New logUrl:{_file.ToUpperInvariant()} is equals old logUrl:{_file}", LogLevel.Error));
        Assert.Equal(_file, previous);
        Assert.Equal(_file + ".next", CustomLoggerWriter.LogPath);
    }

    [Fact]
    public void Enable_type_is_stored_and_sets_what_the_engine_log_passes()
    {
        // Stored before Init, which reads its starting enable type from the preferences.
        Preferences.SetInt(LogSystem.LogEnableTypeKey, (int)LogEnableType.Close);
        LogSystem.Init(new LogParam(EngineLogLevel.Warning, DateTimeFormatType.NONE, _file));
        Assert.Equal(LogEnableType.Close, LogSystem.EnableType);

        LogSystem.EnableType = LogEnableType.UseEngineAPI;
        EngineLog.Log("dropped");
        EngineLog.Warning("dropped too");
        Debugger.LogError("Net", "kept");
        Debugger.Log("Net", "below the threshold");

        // Both direct engine calls are dropped, even the warning, although Init was given the
        // Warning level. Of the logger lines, only the error passes.
        Assert.Equal(["[Net] kept"], _engine.Log.Messages);
        // UseEngineAPI has the value 0, so the fallback of -1 tells a stored value from a missing
        // one.
        Assert.Equal(0, Preferences.GetInt(LogSystem.LogEnableTypeKey, -1));
        // The key is in the file without an explicit save in this test, so setting the type also
        // saves it.
        Assert.Contains("\"LogEnableType\"", File.ReadAllText(Preferences.FilePath!));
    }

    [Fact]
    public void Init_installs_its_logger_factory_only_while_none_is_installed()
    {
        // The Off level tells this factory apart from the one that Init would install.
        var other = new EngineLoggerFactoryAdapter(LoggerLevel.Off);
        Loggers.Install(other);
        Start(LogEnableType.UseEngineAPI);
        Assert.Same(other, Loggers.Factory);

        LogSystem.Clear(); // the default again: every logger discards
        LogSystem.Init(new LogParam(EngineLogLevel.Error, DateTimeFormatType.NONE, _file));
        Debugger.LogWarning("Net", "below the threshold");
        Debugger.LogError("Net", "after a new start");

        // After Clear, Init installs a new adapter, and its Error level drops the warning logged
        // above.
        Assert.NotSame(other, Assert.IsType<EngineLoggerFactoryAdapter>(Loggers.Factory));
        Assert.Equal(["[Net] after a new start"], _engine.Log.Messages.Where(m => m.StartsWith("[Net]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_bad_path_leaves_the_log_system_without_a_file()
    {
        // A regular file stands where the path needs a folder, so the log folder cannot be
        // created.
        var blocker = Path.Combine(_engine.Root, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");

        // The preferences file is left out because the log system may write it. The rest is
        // sorted, as the file system promises no order.
        string[] Files() => Directory.GetFileSystemEntries(_engine.Root, "*", SearchOption.AllDirectories)
            .Where(f => f != _engine.Settings.PreferencesFile).Order(StringComparer.Ordinal).ToArray();
        var before = Files();

        LogSystem.Init(new LogParam(EngineLogLevel.Log, DateTimeFormatType.NONE, Path.Combine(blocker, "log.txt")));
        EngineLog.Error("nowhere to go");
        // Writing directly with no open file must not throw; the empty stamp tells the caller that
        // nothing was written.
        CustomLoggerWriter.WriteInFile(LogLevel.Log, "Test", "a line for the file", out var stamp);

        Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("日志路径不合法，没有正常初始化日志系统", StringComparison.Ordinal));
        Assert.True(_engine.Log.Contains("LogWrite url is null! Exception : ", LogLevel.Error));
        Assert.Equal(string.Empty, stamp); // no file is open to take the line
        Assert.Equal(before, Files());
        Assert.Equal("a file where a folder should be", File.ReadAllText(blocker));
    }

    private void Start(LogEnableType type)
    {
        // The order matters: Init takes the enable type from the preferences, so it must be stored
        // first. The check at the end catches an Init that ignored it.
        Preferences.SetInt(LogSystem.LogEnableTypeKey, (int)type);
        LogSystem.Init(new LogParam(EngineLogLevel.Log, DateTimeFormatType.NOW_TIME_OF_DAY, _file));
        Assert.Equal(type, LogSystem.EnableType);
    }

    private string[] Lines()
    {
        // Sharing for read and write lets the file be opened while the log system still holds it
        // for writing.
        using var reader = new StreamReader(new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        // Dropping empty entries removes the piece after the final line break, so the last index
        // is the last line written.
        return reader.ReadToEnd().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
    }
}
