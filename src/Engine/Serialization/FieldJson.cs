using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// The field-by-name JSON reader and writer of app records: public fields and properties by their
/// own names; absent fields keep their defaults; written compact, in declaration order, with
/// Chinese and other text left readable.
/// </summary>
public static class FieldJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a record; null for the JSON text "null". Throws <see cref="JsonException"/> for text that is not JSON of that shape.</summary>
    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static string Write(object value, Type type) => JsonSerializer.Serialize(value, type, Options);
}
