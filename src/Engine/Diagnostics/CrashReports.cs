using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Storage;

namespace Engine.Diagnostics;

/// <summary>Severity of a crash-report message.</summary>
public enum CrashReportLevel
{
    Debug,
    Info,
    Warning,
    Error,
    Fatal,
}

/// <summary>
/// The crash-report sink: scope tags, messages and captured errors, appended as JSON lines to a
/// local file in the persistent folder. Safe on any thread; a failing write never reaches the caller.
/// </summary>
public static class CrashReports
{
    /// <summary>The file the reports go to, under the persistent data folder.</summary>
    public const string FileName = "crash-reports.jsonl";

    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string FilePath => Path.Combine(AppFolders.PersistentDataPath, FileName);

    /// <summary>Sets a tag of the current scope; every later report carries it.</summary>
    public static void SetTag(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var tags = EngineState.Current.CrashTags;
        lock (tags)
        {
            tags[key] = value ?? string.Empty;
        }
    }

    public static IReadOnlyDictionary<string, string> CurrentTags
    {
        get
        {
            var tags = EngineState.Current.CrashTags;
            lock (tags)
            {
                return new Dictionary<string, string>(tags);
            }
        }
    }

    public static void CaptureMessage(string message, CrashReportLevel level = CrashReportLevel.Info) =>
        Append(new Report("message", level.ToString().ToLowerInvariant(), message, null, null));

    public static void CaptureException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Append(new Report("exception", "error", exception.Message, exception.GetType().FullName, exception.ToString()));
    }

    private static void Append(Report report)
    {
        var tags = EngineState.Current.CrashTags;
        lock (tags)
        {
            var line = JsonSerializer.Serialize(
                new
                {
                    time = DateTimeOffset.UtcNow.ToString("O"),
                    kind = report.Kind,
                    level = report.Level,
                    message = report.Message,
                    type = report.Type,
                    detail = report.Detail,
                    tags,
                },
                Json);
            try
            {
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The sink is best effort: losing a report must not break the app.
            }
        }
    }

    private sealed record Report(string Kind, string Level, string Message, string? Type, string? Detail);
}
