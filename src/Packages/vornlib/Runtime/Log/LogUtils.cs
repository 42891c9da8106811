using System.Globalization;
using Engine.Logging;
using Engine.Logging.NamedLoggers;

namespace VornLog;

/// <summary>
/// The log system's clock, corrected to a server's time (<see cref="ResetTime"/>), and the mappings
/// between its levels. The correction has no lock: it is set once, when the server time is known.
/// </summary>
public static class LogUtils
{
    /// <summary>The zero of server time stamps: 1970-01-01 00:00:00 UTC in UTC+8.</summary>
    public static readonly DateTime startTime = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    private static TimeSpan errorTime = TimeSpan.Zero;

    /// <summary>The device clock (the system's unless a test replaces it).</summary>
    internal static TimeProvider DeviceClock { get; set; } = TimeProvider.System;

    /// <summary>The device's local time corrected by the server offset.</summary>
    public static DateTime GetDateTime() => DeviceNow() + errorTime;

    /// <summary>Corrects the clock to a server time stamp (milliseconds since <see cref="startTime"/>).</summary>
    public static void ResetTime(long serverTime) => errorTime = startTime.AddMilliseconds(serverTime) - DeviceNow();

    public static DateTime GetDateFormStamp(long milliseconds) => startTime.AddMilliseconds(milliseconds);

    public static string GetDateTimeStr(string format) => GetDateTime().ToString(format, CultureInfo.InvariantCulture);

    public static string GetDateTimeStr(DateTimeFormatType type) => type switch
    {
        DateTimeFormatType.NONE or DateTimeFormatType.DATE => GetDateTimeStr(LoggerConst.DATE),
        DateTimeFormatType.NOW_TIME => GetDateTimeStr(LoggerConst.NOW_TIME),
        DateTimeFormatType.NOW_TIME_OF_DAY => GetDateTimeStr(LoggerConst.NOW_TIME_OF_DAY),
        DateTimeFormatType.DATE_NOW_TIME => GetDateTimeStr(LoggerConst.DATE_NOW_TIME),
        DateTimeFormatType.DATE_NOW_TIME_OF_DAY => GetDateTimeStr(LoggerConst.DATE_NOW_TIME_OF_DAY),
        _ => string.Empty,
    };

    /// <summary>The corrected time of day as HH:MM:SS and the seven-digit fraction of the second.</summary>
    public static string GetLogTimeStr()
    {
        var now = GetDateTime();
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{now.Hour:D2}:{now.Minute:D2}:{now.Second:D2}.{now.Ticks % TimeSpan.TicksPerSecond:D7}");
    }

    /// <summary>The loggers' threshold for a level.</summary>
    public static LoggerLevel GetLogLevel(EngineLogLevel level) => level switch
    {
        EngineLogLevel.Warning => LoggerLevel.Warn,
        EngineLogLevel.Error => LoggerLevel.Error,
        EngineLogLevel.Off => LoggerLevel.Off,
        _ => LoggerLevel.Debug,
    };

    /// <summary>The engine log type of a logger level.</summary>
    public static LogLevel GetLogType(LoggerLevel level) => level switch
    {
        LoggerLevel.Warn => LogLevel.Warning,
        LoggerLevel.Error => LogLevel.Error,
        _ => LogLevel.Log,
    };

    /// <summary>Back to the uncorrected system clock, as in a new process.</summary>
    internal static void Reset()
    {
        errorTime = TimeSpan.Zero;
        DeviceClock = TimeProvider.System;
    }

    private static DateTime DeviceNow() => DeviceClock.GetLocalNow().DateTime;
}
