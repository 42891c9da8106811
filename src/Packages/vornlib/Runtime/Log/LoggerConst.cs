/*
 * Holds compile-time strings; LogUtils.GetDateTimeStr picks one of the date and time formats by
 * DateTimeFormatType and applies it with the invariant culture. Constants are copied into the
 * assemblies that use them, so those need rebuilding after a change.
 */
namespace VornLog;

/// <summary>Names, formats and colours shared by the log system and its hosts.</summary>
public static class LoggerConst
{
    public const string ENGINE_LOG_START_PATH = "engineLogStartPath";
    public const string LOG_LEVEL = "level";
    public const string DATE_TIME_FORMAT = "dateTimeFormat";
    public const string TRUE = "true";
    public const string FALSE = "false";
    public const string DATE = "yyyy-MM-dd";
    /// <summary>
    /// Brackets print as they stand; seven f's give 100 ns ticks, so half a second ends in
    /// .5000000.
    /// </summary>
    public const string DATE_NOW_TIME_OF_DAY = "[yyyy-MM-dd] HH:mm:ss.fffffff";
    public const string DATE_NOW_TIME = "[yyyy-MM-dd] HH:mm:ss";
    public const string NOW_TIME = "HH:mm:ss";
    public const string NOW_TIME_OF_DAY = "HH:mm:ss.fffffff";
    public const string COLOR_RED = "#ff0000";
    public const string COLOR_GREEN = "#00ff00";
    public const string COLOR_BLUE = "#0000ff";
    public const string COLOR_YELLOW = "#FDF500";
    public const string COLOR_ORINGE = "#FF8700";
    public const string COLOR_BLACK = "#000000";
    public const string COLOR_WHITE = "FFFFFF";
}
