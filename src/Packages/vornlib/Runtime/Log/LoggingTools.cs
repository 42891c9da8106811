using System.Globalization;
using Engine.Logging;
using Engine.Storage;

namespace VornLog;

/// <summary>Moving the previous run's logs aside and deleting expired log files.</summary>
public static class LoggingTools
{
    /// <summary>
    /// Deletes the log files beside <paramref name="curLogPath"/> (its folder and every subfolder) that
    /// are more than <paramref name="days"/> days old by the corrected clock. A file named
    /// <paramref name="preName"/> + date + ".txt" is dated by the text between the two; names
    /// without a readable date are left alone.
    /// </summary>
    public static void RemoveExpiredLog(string curLogPath, string preName, int days)
    {
        if (string.IsNullOrEmpty(curLogPath) || string.IsNullOrEmpty(preName))
        {
            return;
        }

        var folder = Path.GetDirectoryName(curLogPath);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        var today = LogUtils.GetDateTime().Date;
        string[] files;
        try
        {
            files = FilesBelow(folder).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Could not look through the logs in " + folder + ": " + e.Message);
            return;
        }

        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (FileDate(name, preName) is { } date && (today - date.Date).TotalDays > days)
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error("Could not delete the expired log " + file + ": " + e.Message);
                }
            }
        }
    }

    /// <summary>
    /// Moves every rule's source into "UpLoadLogFile/LastLog{yyyy.MM.dd}" of the persistent data folder
    /// (corrected date), after reporting the current log and its folder to the engine log.
    /// </summary>
    public static void MoveLastLog(string engineLogPath, params MoveLogRuleBase?[]? rules)
    {
        if (rules == null || rules.Length == 0)
        {
            EngineLog.Error("移动日志失败，没有提供任何的移动日志策略.");
            return;
        }

        try
        {
            var upload = AppFolders.PersistentDataPath + "/UpLoadLogFile";
            var target = upload + "/LastLog" + LogUtils.GetDateTimeStr("yyyy.MM.dd");
            Directory.CreateDirectory(upload);
            var logName = Path.GetFileName(engineLogPath);
            EngineLog.Error("engineLogName : " + logName + " // _engineLogPath : " + engineLogPath);
            var found = false;
            var folder = Path.GetDirectoryName(engineLogPath);
            if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
            {
                foreach (var file in Directory.GetFiles(folder))
                {
                    var name = Path.GetFileName(file);
                    EngineLog.Error("fileName : " + name + "  // file : " + file);
                    if (name != logName)
                    {
                        found = true;
                        break;
                    }
                }
            }

            EngineLog.Error(string.Format("exit last log : {0}", found));
            Directory.CreateDirectory(target);
            foreach (var rule in rules)
            {
                rule?.Move(target);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("移动日志文件失败");
            EngineLog.Exception(e);
        }
    }

    /// <summary>The files of the folder, then those of each subfolder; a linked folder is not entered (it lies elsewhere, or loops back).</summary>
    private static IEnumerable<string> FilesBelow(string folder) =>
        Directory.GetFiles(folder).Concat(Directory.GetDirectories(folder)
            .Where(d => new DirectoryInfo(d).LinkTarget == null)
            .SelectMany(FilesBelow));

    private static DateTime? FileDate(string name, string preName)
    {
        var end = name.IndexOf(".txt", StringComparison.Ordinal);
        if (!name.Contains(preName, StringComparison.Ordinal) || end < preName.Length)
        {
            return null;
        }

        var text = name[preName.Length..end];
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;
    }
}
