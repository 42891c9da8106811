namespace VornLog;

/// <summary>How <see cref="LogSystem.Init"/> sets the log system up.</summary>
/// <param name="Level">The lowest level the loggers let through.</param>
/// <param name="DataFormatType">A date format, carried for the host.</param>
/// <param name="LogPath">The log file.</param>
public readonly record struct LogParam(EngineLogLevel Level, DateTimeFormatType DataFormatType, string LogPath);
