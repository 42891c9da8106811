/*
 * Checks the expiry of old logs and the move of the last engine logs on real files beneath the
 * test engine's root folder. The constructor pins the static LogUtils.DeviceClock to noon on 5
 * January 2027, so ages and dated folder names come out the same on each run. A test lays out its
 * files, calls LoggingTools, then reads the disk or the engine's captured log.
 */
using Engine.Storage;
using TestSupport;
using VornLog;

namespace VornLib.Tests.Log;

public sealed class LoggingToolsTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public LoggingToolsTests() => LogUtils.DeviceClock = new FixedClock(new DateTime(2027, 1, 5, 12, 0, 0));

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// With a limit of 7, a file goes only when it is older than 7 days. The row for 2026-01-05 is
    /// 365 days old although its day-of-year difference is 0, so years must count. Names with no
    /// readable date, or with another prefix, are kept.
    /// </summary>
    [Theory]
    [InlineData("log_2026-12-29.txt", false)] // 7 days old
    [InlineData("log_2026-12-28.txt", true)] // 8 days
    [InlineData("log_2026-12-20.txt", true)] // across the new year
    [InlineData("log_2026-01-05.txt", true)] // a year old, same day of the year
    [InlineData("old/log_2025-06-01.txt", true)] // in a subfolder
    [InlineData("log_2027-01-05.txt", false)]
    [InlineData("log_notadate.txt", false)]
    [InlineData("other_2020-01-01.log", false)]
    public void Expired_logs_go_by_the_full_date_difference(string name, bool deleted)
    {
        var folder = Path.Combine(_engine.Root, "logs");
        var file = Path.Combine(folder, name);
        // The name may carry a subfolder, so the file's own parent is created rather than just the
        // log folder.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x");

        LoggingTools.RemoveExpiredLog(Path.Combine(folder, "log_2027-01-05.txt"), "log_", 7);

        Assert.Equal(deleted, !File.Exists(file));
    }

    [Fact]
    public void Expiry_stays_inside_the_log_folder_and_never_follows_a_linked_folder()
    {
        var folder = Path.Combine(_engine.Root, "logs");
        var outside = Path.Combine(_engine.Root, "elsewhere");
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(outside);
        var old = Path.Combine(folder, "log_2026-01-01.txt");
        var notALog = Path.Combine(outside, "log_2026-01-01.txt");
        File.WriteAllText(old, "x");
        File.WriteAllText(notALog, "x");
        // This link leads back to its own parent, so a walk that followed it would go round in
        // circles; the next one leads to a file with an expired name outside the log folder.
        Directory.CreateSymbolicLink(Path.Combine(folder, "loop"), folder);
        Directory.CreateSymbolicLink(Path.Combine(folder, "out"), outside);

        LoggingTools.RemoveExpiredLog(Path.Combine(folder, "log_2027-01-05.txt"), "log_", 7);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(notALog));
    }

    [Fact]
    public void Last_logs_move_into_a_dated_upload_folder()
    {
        var engineLog = Path.Combine(AppFolders.PersistentDataPath, MoveEngineLogRule.FolderName);
        Directory.CreateDirectory(engineLog);
        File.WriteAllText(Path.Combine(engineLog, "current.txt"), "now");
        File.WriteAllText(Path.Combine(engineLog, "previous.txt"), "before");

        LoggingTools.MoveLastLog(Path.Combine(engineLog, "current.txt"), new MoveEngineLogRule(), null);

        // The date part of the folder name comes from the pinned clock.
        var moved = Path.Combine(AppFolders.PersistentDataPath, "UpLoadLogFile", "LastLog2027.01.05", MoveEngineLogRule.FolderName);
        Assert.True(File.Exists(Path.Combine(moved, "previous.txt")));
        // The source folder must be gone, which tells a move from a copy.
        Assert.False(Directory.Exists(engineLog));
        Assert.True(_engine.Log.Contains("engineLogName : current.txt // _engineLogPath : " + Path.Combine(engineLog, "current.txt")));
        Assert.True(_engine.Log.Contains("exit last log : True"));
    }

    [Fact]
    public void Moving_without_rules_only_reports_it()
    {
        LoggingTools.MoveLastLog("x.txt");

        Assert.True(_engine.Log.Contains("移动日志失败，没有提供任何的移动日志策略."));
        Assert.False(Directory.Exists(Path.Combine(AppFolders.PersistentDataPath, "UpLoadLogFile")));
    }
}
