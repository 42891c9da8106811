using Engine.Logging.NamedLoggers;
using VornLog;

/// <summary>
/// The framework's log facade: a line goes to the named logger of its owner (the owner's type, a
/// key, or a type). Loggers discard until a log system installs its factory. Every write but
/// <see cref="LogAlert{T}"/> is skipped while logging is closed. Safe on any thread.
/// </summary>
public static class Debugger
{
    /// <summary>Raised by <see cref="LogAlert{T}"/>, with the owner as sender.</summary>
    public static event EventHandler<AlertEventData>? AlertEvent;

    public static bool LogEnable() => LogSystem.EnableType != LogEnableType.Close;

    public static void Log<T>(T _t, object? _msg) => Enabled(typeof(T))?.Debug(_msg);

    public static void Log(string _key, object? _msg) => Enabled(_key)?.Debug(_msg);

    public static void Log(Type _type, object? _msg) => Enabled(_type)?.Debug(_msg);

    public static void LogWarning<T>(T _t, object? _msg) => Enabled(typeof(T))?.Warn(_msg);

    public static void LogWarning(string _key, object? _msg) => Enabled(_key)?.Warn(_msg);

    public static void LogWarning(Type _type, object? _msg) => Enabled(_type)?.Warn(_msg);

    public static void LogError<T>(T _t, object? _msg, Exception? _e = null) => Enabled(typeof(T))?.Error(_msg, _e);

    public static void LogError(string _key, object? _msg, Exception? _e = null) => Enabled(_key)?.Error(_msg, _e);

    public static void LogError(Type _type, object? _msg, Exception? _e = null) => Enabled(_type)?.Error(_msg, _e);

    /// <summary>Writes an error whether or not logging is closed, then raises <see cref="AlertEvent"/>; returns the owner.</summary>
    public static T LogAlert<T>(T _t, object? _msg, object? _author, int _level, Exception? _e = null)
    {
        Loggers.Get(typeof(T)).Error(_msg, _e);
        var handlers = AlertEvent;
        handlers?.Invoke(_t, new AlertEventData(_msg?.ToString() ?? string.Empty, _author?.ToString() ?? string.Empty, _level));
        return _t;
    }

    /// <summary>The logger of that name, or none while logging is closed.</summary>
    private static INamedLogger? Enabled(string name) => LogEnable() ? Loggers.Get(name) : null;

    private static INamedLogger? Enabled(Type type) => LogEnable() ? Loggers.Get(type) : null;
}
