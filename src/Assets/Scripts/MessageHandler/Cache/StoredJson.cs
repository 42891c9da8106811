using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Storage;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The JSON of the cache's own files: public fields in declaration order, indented, date-times in
/// the round-trip form ("o"). A file is replaced by writing a temporary file beside it and renaming
/// it over, so a crash mid-save leaves the old file whole.
/// </summary>
public static class StoredJson
{
    /// <summary>What the name of a file being saved ends with until it is renamed into place.</summary>
    public const string TemporarySuffix = ".tmp";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new RoundTripDateTime() },
    };

    public static T? Read<T>(JsonElement element) => element.Deserialize<T>(Options);

    /// <summary>Writes <paramref name="value"/> to a temporary file in the same folder, then renames it onto <paramref name="path"/>.</summary>
    public static void Save<T>(string path, T value)
    {
        var temporary = path + TemporarySuffix;
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
        {
            JsonSerializer.Serialize(stream, value, Options);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>True when <paramref name="name"/> names a file directly inside a folder (no folders, not "." or "..").</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Trim('.').Length > 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(['/', '\\', ':']) < 0;

    /// <summary>The persistent data folder joined with <paramref name="folder"/>.</summary>
    public static string PersistentFolder(string folder) => Path.Combine(Path.GetFullPath(AppFolders.PersistentDataPath), folder);

    // A date-time that cannot be read (out of range, not a date) reads as the earliest one, like an absent one.
    private sealed class RoundTripDateTime : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String
            && DateTime.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value)
                ? value
                : DateTime.MinValue;

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString("o", CultureInfo.InvariantCulture));
    }
}
