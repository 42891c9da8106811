/*
 * Filters lines by severity for derived loggers: each public write method passes its fixed level
 * through one private gate.
 */
namespace Engine.Logging.NamedLoggers;

/// <summary>
/// Base of a logger with a threshold: a write below the threshold is dropped before it reaches
/// <see cref="WriteInternal"/>.
/// </summary>
public abstract class NamedLogger(string name, LoggerLevel threshold) : INamedLogger
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public LoggerLevel Threshold { get; } = threshold;

    /// <summary>
    /// Levels compare by declared order, so a Warn threshold passes Warn and Error but drops Debug.
    /// Off is the highest value, so without its own test a line at level Off would pass every
    /// threshold.
    /// </summary>
    public bool IsEnabled(LoggerLevel level) => Threshold != LoggerLevel.Off && level != LoggerLevel.Off && level >= Threshold;

    public void Debug(object? message, Exception? exception = null, bool writeOnly = false) => Write(LoggerLevel.Debug, message, exception, writeOnly);

    public void Warn(object? message, Exception? exception = null, bool writeOnly = false) => Write(LoggerLevel.Warn, message, exception, writeOnly);

    public void Error(object? message, Exception? exception = null, bool writeOnly = false) => Write(LoggerLevel.Error, message, exception, writeOnly);

    /// <summary>
    /// Receives writeOnly unchanged, so keeping such a line off the screen is up to the override.
    /// </summary>
    protected abstract void WriteInternal(LoggerLevel level, object? message, Exception? exception, bool writeOnly);

    private void Write(LoggerLevel level, object? message, Exception? exception, bool writeOnly)
    {
        if (IsEnabled(level))
        {
            WriteInternal(level, message, exception, writeOnly);
        }
    }
}
