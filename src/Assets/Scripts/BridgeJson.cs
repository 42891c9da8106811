using System.Buffers;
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

    // A buffer that a large answer grew beyond this is let go rather than kept for the thread's life.
    private const int KeptBufferBytes = 256 * 1024;

    // Answers written as UTF-8 reuse one buffer and writer per thread.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// The same JSON as <see cref="Write{T}"/>, as UTF-8 in a buffer of the calling thread: valid
    /// until the thread's next call, which writes over it. For callers that write the JSON on into
    /// a text of their own, without a string of it in between.
    /// </summary>
    internal static ReadOnlySpan<byte> WriteUtf8<T>(T value)
    {
        if (_buffer == null || _buffer.Capacity > KeptBufferBytes)
        {
            _buffer = new ArrayBufferWriter<byte>(4096);
            // The writer escapes by its own options, not the serializer's: the same relaxed encoder.
            _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = Options.Encoder });
        }

        _buffer.ResetWrittenCount();
        _writer!.Reset(_buffer);
        JsonSerializer.Serialize(_writer, value, Options);
        return _buffer.WrittenSpan;
    }
}
