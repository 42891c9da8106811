using Engine.Logging;

namespace VornLog;

/// <summary>Told of every line the log file took: its time stamp, message, stack text and engine log type.</summary>
public delegate void LogReportCallback(string timeStamp, string message, string stackTrace, LogLevel type);
