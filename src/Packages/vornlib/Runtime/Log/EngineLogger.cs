using Engine.Logging;
using Engine.Logging.NamedLoggers;

namespace VornLog;

/// <summary>
/// A named logger of the log system: by <see cref="LogSystem.EnableType"/> its lines go to the
/// engine log as "[name] message", only to the log file, or nowhere.
/// </summary>
public sealed class EngineLogger(string name, LoggerLevel currentLogLevel) : NamedLogger(name, currentLogLevel)
{
    public string name => Name;

    public LoggerLevel currentLogLevel => Threshold;

    protected override void WriteInternal(LoggerLevel level, object? message, Exception? exception, bool writeOnly)
    {
        switch (LogSystem.EnableType)
        {
            case LogEnableType.UseEngineAPI:
                var text = string.Format("[{0}] {1}", Name, message);
                if (level == LoggerLevel.Error)
                {
                    EngineLog.Error(text);
                }
                else if (level == LoggerLevel.Warn)
                {
                    EngineLog.Warning(text);
                }
                else
                {
                    EngineLog.Log(text);
                }

                if (exception != null)
                {
                    EngineLog.Exception(exception);
                }

                break;
            case LogEnableType.OnlyWrite:
                CustomLoggerWriter.OnWrite(level, Name, message?.ToString(), exception);
                break;
        }
    }
}
