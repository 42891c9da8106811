namespace VornLog;

/// <summary>The lowest level the installed loggers let through.</summary>
public enum EngineLogLevel
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Off = 3,
}
