namespace Engine.Logging.NamedLoggers;

/// <summary>
/// A logger obtained by name from <see cref="Loggers"/>. <c>writeOnly</c> asks the
/// logger to keep the line out of any on-screen or console output and only record it.
/// </summary>
public interface INamedLogger
{
    string Name { get; }

    bool IsEnabled(LoggerLevel level);

    void Debug(object? message, Exception? exception = null, bool writeOnly = false);

    void Warn(object? message, Exception? exception = null, bool writeOnly = false);

    void Error(object? message, Exception? exception = null, bool writeOnly = false);
}
