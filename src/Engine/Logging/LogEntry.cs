namespace Engine.Logging;

/// <summary>One line of the engine log, as handed to <see cref="EngineLog.MessageLogged"/>.</summary>
public sealed record LogEntry(LogLevel Level, string Message, string StackTrace, Exception? Exception, int ThreadId);
