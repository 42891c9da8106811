using System.Diagnostics;

namespace Engine.Logging;

/// <summary>
/// The engine log. Lines may be written from any thread; <see cref="MessageLogged"/> fires on the
/// writing thread, so subscribers must be thread-safe. Where lines go (the listeners, the console)
/// belongs to the process; the level that passes belongs to the engine run.
/// </summary>
public static class EngineLog
{
    private static readonly object ConsoleGate = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>
    /// The lowest level that is logged at all (console and <see cref="MessageLogged"/>); lines below it
    /// are dropped. Every level passes by default; a new frame host starts with that again.
    /// </summary>
    public static LogLevel MinimumLevel
    {
        get => EngineState.Current.LogLevel;
        set => EngineState.Current.LogLevel = value;
    }

    /// <summary>Whether lines are also written to the console (on by default; the test host turns it off).</summary>
    public static bool ConsoleOutput { get; set; } = true;

    public static void Log(string message) => Write(LogLevel.Log, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception);
    }

    private static void Write(LogLevel level, string? message, Exception? exception)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        message ??= "Null";
        var stack = exception?.StackTrace ?? (level == LogLevel.Log ? string.Empty : new StackTrace(2, false).ToString());
        var entry = new LogEntry(level, message, stack, exception, Environment.CurrentManagedThreadId);
        if (ConsoleOutput)
        {
            lock (ConsoleGate)
            {
                var writer = level == LogLevel.Log ? Console.Out : Console.Error;
                writer.WriteLine(level == LogLevel.Log ? message : $"[{level}] {message}");
            }
        }

        var handlers = MessageLogged;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<LogEntry> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(entry);
            }
            catch (Exception e)
            {
                // A broken subscriber must not break logging for the others or loop back here.
                lock (ConsoleGate)
                {
                    Console.Error.WriteLine($"[log subscriber failed] {e.GetType().Name}: {e.Message}");
                }
            }
        }
    }
}
