namespace Engine.Logging.NamedLoggers;

/// <summary>
/// The process-wide source of named loggers. Until a factory is installed every logger discards
/// its lines, so code may log through it freely whether or not a log system was set up.
/// Safe on any thread.
/// </summary>
public static class Loggers
{
    private static ILoggerFactory? _factory;

    /// <summary>The installed factory, or null while loggers discard.</summary>
    public static ILoggerFactory? Factory => Volatile.Read(ref _factory);

    /// <summary>Installs the factory every later <see cref="Get(string)"/> asks.</summary>
    public static void Install(ILoggerFactory factory) =>
        Volatile.Write(ref _factory, factory ?? throw new ArgumentNullException(nameof(factory)));

    /// <summary>Back to the default: no factory, every logger discards.</summary>
    public static void Reset() => Volatile.Write(ref _factory, null);

    public static INamedLogger Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Factory?.GetLogger(name) ?? new DiscardingLogger(name);
    }

    /// <summary>The logger named after the type's full name.</summary>
    public static INamedLogger Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Get(type.FullName ?? type.Name);
    }

    private sealed class DiscardingLogger(string name) : INamedLogger
    {
        public string Name { get; } = name;

        public bool IsEnabled(LoggerLevel level) => false;

        public void Debug(object? message, Exception? exception = null, bool writeOnly = false)
        {
        }

        public void Warn(object? message, Exception? exception = null, bool writeOnly = false)
        {
        }

        public void Error(object? message, Exception? exception = null, bool writeOnly = false)
        {
        }
    }
}
