namespace Engine.Logging.NamedLoggers;

/// <summary>Makes the logger for a name; installed process-wide with <see cref="Loggers.Install"/>.</summary>
public interface ILoggerFactory
{
    INamedLogger GetLogger(string name);
}
