using Engine.Logging.NamedLoggers;

namespace VornLog;

/// <summary>The log system's logger factory: one <see cref="EngineLogger"/> per name, all with one threshold.</summary>
public sealed class EngineLoggerFactoryAdapter(LoggerLevel level) : CachingLoggerFactory
{
    public LoggerLevel level { get; } = level;

    protected override INamedLogger CreateLogger(string name) => new EngineLogger(name, level);
}
