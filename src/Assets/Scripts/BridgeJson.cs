using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Assets.Scripts;

/// <summary>
/// The bridge's JSON: requests are read field by name (absent fields keep the defaults the class
/// sets, unknown ones are ignored, a name given twice fails the read); answers are written from
/// their public fields in declaration order, compact, nulls included, with non-ASCII text left
/// readable.
/// </summary>
public static class BridgeJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // A name given twice makes the request ambiguous (which id answers?): it is refused whole.
        AllowDuplicateProperties = false,
    };

    /// <summary>Reads a request; a text that is not a JSON object, or names a field twice, fails with a <see cref="JsonException"/>.</summary>
    public static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("The text is JSON null.");

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
