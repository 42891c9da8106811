using System.Text.Encodings.Web;
using System.Text.Json;

namespace DevCloud.AgentRoom;

/// <summary>How the bot enters a room.</summary>
public enum BotEntry
{
    /// <summary>It joins (the app hears of its join), then speaks.</summary>
    Joins,

    /// <summary>It never comes.</summary>
    Never,

    /// <summary>It sends video and speaks without a join event: its first frame is all the app sees of its entry.</summary>
    VideoOnly,
}

/// <summary>What the bot does once it has spoken.</summary>
public enum BotExit
{
    Stays,

    /// <summary>It leaves the room.</summary>
    Leaves,

    /// <summary>The service drops the app's connection.</summary>
    DropsConnection,
}

/// <summary>
/// The scripted bot of every room joined from now on: its user id, when it enters and how, what
/// it says (a WAV file, or a text spoken by espeak-ng, a tone per character without it), how it
/// answers each message addressed to it (a list of JSON commands, sent in order) and how it ends.
/// A bystander, when named, joins before the bot and sends one command of its own with each answer.
/// </summary>
public sealed record AgentBotScript
{
    public const string DefaultBotId = "devcloud-bot";

    public string BotUserId { get; init; } = DefaultBotId;

    public TimeSpan EnterDelay { get; init; } = TimeSpan.FromSeconds(1);

    public BotEntry Entry { get; init; } = BotEntry.Joins;

    public BotExit Exit { get; init; } = BotExit.Stays;

    /// <summary>A 16-bit mono WAV file the bot says; null speaks <see cref="SpeechText"/>.</summary>
    public byte[]? SpeechWave { get; init; }

    public string SpeechText { get; init; } = "Hello, I am the agent of the local services.";

    /// <summary>The commands that answer one message: by default a "thinking" and an "answer" that quotes it.</summary>
    public Func<string, IReadOnlyList<string>> Answers { get; init; } = DefaultAnswers;

    /// <summary>A second user in the room, or null for none.</summary>
    public string? BystanderUserId { get; init; }

    // Chinese and other text stays readable in the commands.
    private static readonly JsonSerializerOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static IReadOnlyList<string> DefaultAnswers(string message) =>
    [
        JsonSerializer.Serialize(new { command = "thinking" }, Readable),
        JsonSerializer.Serialize(new { command = "answer", received = message }, Readable),
    ];
}
