using Engine;
using Engine.Logging;
using Engine.Logging.NamedLoggers;
using Engine.Storage;

namespace VornLog;

/// <summary>Starting and stopping the log system, and where its lines go.</summary>
public static partial class LogSystem
{
    /// <summary>The stored-preferences key of <see cref="EnableType"/>.</summary>
    public const string LogEnableTypeKey = "LogEnableType";

    private static EngineLoggerFactoryAdapter? adapter;

    static LogSystem() => ResetHooks.Register(Reset);

    /// <summary>
    /// Takes the stored enable type, opens the log file and, when no logger factory is installed
    /// (none yet, or <see cref="Clear"/> put the default back), installs its own with the threshold
    /// of <see cref="LogParam.Level"/>.
    /// </summary>
    public static void Init(LogParam param)
    {
        var stored = (LogEnableType)Preferences.GetInt(LogEnableTypeKey, 0);
        if (stored != EnableType)
        {
            EnableType = stored;
        }

        CustomLoggerWriter.Init(param);
        if (Loggers.Factory == null)
        {
            adapter = new EngineLoggerFactoryAdapter(LogUtils.GetLogLevel(param.Level));
            Loggers.Install(adapter);
        }
    }

    public static string SetLogPath(string path) => CustomLoggerWriter.SetLogPath(path);

    public static void SetLogReportCallback(LogReportCallback callback) => CustomLoggerWriter.SetLogReportCallback(callback);

    public static void UnSetLogReportCallback(LogReportCallback callback) => CustomLoggerWriter.UnSetLogReportCallback(callback);

    public static void ResetTime(long serverTime) => LogUtils.ResetTime(serverTime);

    /// <summary>Empties the installed factory's loggers, puts the default logging back and closes the file.</summary>
    public static void Clear()
    {
        adapter?.Clear();
        Loggers.Reset();
        CustomLoggerWriter.Close();
    }

    /// <summary>Back to the state of a new process: no factory installed, the file writer not started, the clock uncorrected.</summary>
    internal static void Reset()
    {
        Clear();
        adapter = null;
        CustomLoggerWriter.Reset();
        LogUtils.Reset();
    }

    /// <summary>
    /// A new enable type lets the engine log pass every type when lines go to the file (the file then
    /// takes them all) and only errors and exceptions when loggers use the engine log; it is stored.
    /// </summary>
    static partial void OnEnableTypeSet(LogEnableType value)
    {
        EngineLog.MinimumLevel = value == LogEnableType.UseEngineAPI ? LogLevel.Error : LogLevel.Log;
        Preferences.SetInt(LogEnableTypeKey, (int)value);
        Preferences.Save();
    }
}
