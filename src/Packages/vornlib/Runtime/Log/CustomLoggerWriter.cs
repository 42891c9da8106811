using System.Text;
using Engine.Logging;
using Engine.Logging.NamedLoggers;

namespace VornLog;

/// <summary>
/// Writes every engine-log message of the process, from any thread, and the loggers' file lines into
/// one text file: "{time stamp} {type tag} [{name}] {text}" (no name part for engine-log messages),
/// each ended by CR LF and flushed. All file writes hold the writer's lock; report callbacks run
/// after it is released. A failed write is reported through the log facade; the lines that report
/// produces on the same thread reach the report callbacks but not the file, so a write that keeps
/// failing cannot feed itself back through the engine-log hook or a logger.
/// </summary>
public static class CustomLoggerWriter
{
    private const string WriterName = "LoggerWrite";

    private static readonly object lockObj = new();
    private static readonly StringBuilder line = new(256);
    private static readonly List<LogReportCallback> reportCallbacks = new();

    [ThreadStatic]
    private static bool reportingFailure;

    [ThreadStatic]
    private static bool reporting;

    private static string logPath = string.Empty;
    private static StreamWriter? sw;
    private static bool init;

    public static string LogPath
    {
        get
        {
            lock (lockObj)
            {
                return logPath;
            }
        }
    }

    /// <summary>Opens the file for appending and starts taking the engine log; runs once per process, even after a bad path.</summary>
    public static void Init(LogParam param)
    {
        lock (lockObj)
        {
            if (init)
            {
                EngineLog.Error("日志写入模块已经初始化");
                return;
            }

            init = true;
            logPath = param.LogPath ?? string.Empty;
        }

        if (!CheckPath(logPath))
        {
            EngineLog.Error("日志路径不合法，没有正常初始化日志系统" + logPath);
            return;
        }

        try
        {
            lock (lockObj)
            {
                var stream = new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                sw = new StreamWriter(stream, new UTF8Encoding(false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("日志路径不合法，没有正常初始化日志系统" + logPath);
            return;
        }

        var rule = new string('-', 90);
        WriteInFile(LogLevel.Log, WriterName, rule, out _);
        WriteInFile(LogLevel.Log, WriterName, new string('-', 40) + "Log起始位置" + new string('-', 39), out _);
        WriteInFile(LogLevel.Log, WriterName, rule, out _);
        EngineLog.MessageLogged += OnLog;
    }

    /// <summary>Whether the path can take the log: an existing file, or one created now (with its folder).</summary>
    public static bool CheckPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("LogWrite url is null!");
            return false;
        }

        if (File.Exists(path))
        {
            return true;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.Create(path).Dispose();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("LogWrite url is null! Exception : " + e.Message);
            return false;
        }
    }

    /// <summary>Appends one line; <paramref name="timeStamp"/> is empty when nothing was written.</summary>
    public static void WriteInFile(LogLevel type, string? name, string? log, out string timeStamp)
    {
        timeStamp = string.Empty;
        if (reportingFailure)
        {
            return;
        }

        Exception? failure = null;
        lock (lockObj)
        {
            if (sw == null)
            {
                return;
            }

            try
            {
                timeStamp = LogUtils.GetLogTimeStr();
                line.Clear().Append(timeStamp).Append(' ').Append(Tag(type)).Append(' ');
                if (name != null)
                {
                    line.Append('[').Append(name).Append("] ");
                }

                line.Append(string.IsNullOrEmpty(log) ? "NullLog" : log).Append("\r\n");
                sw.Write(line);
                sw.Flush();
            }
            catch (Exception e)
            {
                timeStamp = string.Empty;
                failure = e;
            }
        }

        if (failure != null)
        {
            ReportFailure(string.Format("写入日志异常 {0}", type), failure);
        }
    }

    /// <summary>The engine-log hook: the message (and an exception's stack as a second line), then the report callbacks.</summary>
    public static void OnLog(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        WriteInFile(entry.Level, null, entry.Message, out var timeStamp);
        if (entry.Level == LogLevel.Exception)
        {
            WriteInFile(LogLevel.Exception, null, entry.StackTrace, out _);
        }

        Report(null, timeStamp, entry.Message, entry.StackTrace, entry.Level);
    }

    /// <summary>A logger's line: written with its name, an exception's stack as a second line, then the report callbacks.</summary>
    public static void OnWrite(LoggerLevel level, string name, string? message, Exception? exception)
    {
        var type = LogUtils.GetLogType(level);
        WriteInFile(type, name, message, out var timeStamp);
        var stack = exception == null ? string.Empty : StackOrMessage(exception);
        if (exception != null)
        {
            WriteInFile(LogLevel.Exception, name, stack, out _);
        }

        Report(name, timeStamp, message ?? string.Empty, stack, type);
    }

    /// <summary>Sets the path that later opens use and gives the previous one; the open file is not reopened.</summary>
    public static string SetLogPath(string? path)
    {
        string? equal = null;
        lock (lockObj)
        {
            if (string.IsNullOrEmpty(path))
            {
                return logPath;
            }

            if (!string.Equals(path, logPath, StringComparison.OrdinalIgnoreCase))
            {
                var previous = logPath;
                logPath = path;
                return previous;
            }

            equal = logPath;
        }

        Debugger.LogError(WriterName, string.Format("New logUrl:{0} is equals old logUrl:{1}", path, equal));
        return equal;
    }

    public static void SetLogReportCallback(LogReportCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (reportCallbacks)
        {
            reportCallbacks.Add(callback);
        }
    }

    public static void UnSetLogReportCallback(LogReportCallback callback)
    {
        lock (reportCallbacks)
        {
            reportCallbacks.Remove(callback);
        }
    }

    /// <summary>Drops the report callbacks, stops taking the engine log and closes the file.</summary>
    public static void Close()
    {
        lock (reportCallbacks)
        {
            reportCallbacks.Clear();
        }

        EngineLog.MessageLogged -= OnLog;
        lock (lockObj)
        {
            try
            {
                sw?.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.Error("关闭日志写入异常 : " + e.Message);
            }
            finally
            {
                sw = null;
            }
        }
    }

    /// <summary>Closes the file and forgets that <see cref="Init"/> ran, as in a new process.</summary>
    internal static void Reset()
    {
        Close();
        lock (lockObj)
        {
            init = false;
            logPath = string.Empty;
        }
    }

    private static string Tag(LogLevel type) => type switch
    {
        LogLevel.Error => "[Error]",
        LogLevel.Warning => "[Warning]",
        LogLevel.Log => "[Log]",
        LogLevel.Exception => "[Exception]",
        _ => "[Assert]",
    };

    private static string StackOrMessage(Exception e) => string.IsNullOrEmpty(e.StackTrace) ? e.Message : e.StackTrace;

    /// <summary>
    /// Tells the report callbacks of a line. A line that a callback itself logs is written but not
    /// reported again on that thread, or a callback that logs would call itself without end.
    /// </summary>
    private static void Report(string? name, string timeStamp, string message, string stack, LogLevel type)
    {
        if (reporting)
        {
            return;
        }

        LogReportCallback[] callbacks;
        lock (reportCallbacks)
        {
            callbacks = reportCallbacks.ToArray();
        }

        reporting = true;
        try
        {
            foreach (var callback in callbacks)
            {
                try
                {
                    callback(timeStamp, message, stack, type);
                }
                catch (Exception e)
                {
                    WriteInFile(LogLevel.Exception, name, StackOrMessage(e), out _);
                }
            }
        }
        finally
        {
            reporting = false;
        }
    }

    private static void ReportFailure(string message, Exception failure)
    {
        reportingFailure = true;
        try
        {
            Debugger.LogError(WriterName, message, failure);
        }
        finally
        {
            reportingFailure = false;
        }
    }
}
