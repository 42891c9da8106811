using System.Collections.Concurrent;

namespace Engine.Logging.NamedLoggers;

/// <summary>A factory that makes each name's logger once and hands the same one out afterwards.</summary>
public abstract class CachingLoggerFactory : ILoggerFactory
{
    private readonly ConcurrentDictionary<string, INamedLogger> _loggers = new(StringComparer.Ordinal);

    public INamedLogger GetLogger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _loggers.GetOrAdd(name, CreateLogger);
    }

    /// <summary>Forgets every logger made so far.</summary>
    public void Clear() => _loggers.Clear();

    protected abstract INamedLogger CreateLogger(string name);
}
