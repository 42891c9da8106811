namespace Engine.Logging.NamedLoggers;

/// <summary>Severity of a named logger's line, rising; a threshold of <see cref="Off"/> lets nothing through.</summary>
public enum LoggerLevel
{
    Trace,
    Debug,
    Info,
    Warn,
    Error,
    Fatal,
    Off,
}
