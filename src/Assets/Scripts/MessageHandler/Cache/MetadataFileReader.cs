using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// Reads the cache's metadata file straight into entries, a block of the file at a time, with no
/// document tree in between and no string for a value that does not need one: date-times are read
/// from the bytes, and a content type that the cache itself writes is one shared string. So a
/// large file leaves little garbage behind (nor a buffer of its whole size), and what it keeps is
/// handed to the older generation in small steps (see <see cref="EntriesPerCollection"/>). An
/// entry that cannot be read, has no URL or has a file name that is not a plain name inside the
/// cache folder is skipped with a log line. A file that is not JSON, or not an object whose
/// <c>items</c> is an array, throws <see cref="JsonException"/>, so nothing half read is used.
/// Any thread.
/// </summary>
internal sealed class MetadataFileReader
{
    private const int BlockSize = 64 * 1024;

    // Everything read is kept, and a collection pauses every thread (the main thread's frame too)
    // for as long as it takes to move what survives. Left to itself the collector lets tens of
    // megabytes of new entries pile up and then moves them in one go (a pause of tens of
    // milliseconds at 100,000 entries); collecting the young generations after every few thousand
    // entries moves them in steps of a few milliseconds each instead. A small file never gets here.
    private const int EntriesPerCollection = 8192;

    // Bytes a stored entry takes at least, to size the map from the file's length at once.
    private const int LeastEntryBytes = 256;

    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> SharedContentTypes =
        NativeMapResourceToLocalHandler.ContentTypes.ToHashSet(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();

    // The stored keys, in the order of Field after Other.
    private static readonly string[] Keys =
    [
        nameof(CacheFileMetadata.url),
        nameof(CacheFileMetadata.fileName),
        nameof(CacheFileMetadata.fileSize),
        nameof(CacheFileMetadata.createdTime),
        nameof(CacheFileMetadata.lastAccessTime),
        nameof(CacheFileMetadata.expiryTime),
        nameof(CacheFileMetadata.accessCount),
        nameof(CacheFileMetadata.contentType),
    ];

    private static readonly byte[][] Utf8Keys = [.. Keys.Select(Encoding.UTF8.GetBytes)];

    private readonly int capacity;
    private Stage stage;
    private InsertionOrderedMap<string, CacheFileMetadata>? entries;
    private InsertionOrderedMap<string, CacheFileMetadata>? reading;
    private int index;

    private MetadataFileReader(int capacity) => this.capacity = capacity;

    private enum Stage
    {
        Start,
        Root,
        Items,
        End,
        Done,
    }

    /// <summary>The entries of the file, in its order (a URL listed twice keeps its first place and its last entry).</summary>
    public static InsertionOrderedMap<string, CacheFileMetadata> Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var parser = new MetadataFileReader(stream.CanSeek ? (int)Math.Min(stream.Length / LeastEntryBytes, 1 << 20) : 0);
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            var (filled, start, final, state) = (0, -1, false, default(JsonReaderState));
            while (true)
            {
                var read = stream.Read(buffer, filled, buffer.Length - filled);
                final = read == 0;
                filled += read;
                if (start < 0)
                {
                    // A byte order mark at the start is passed over (once its three bytes are in).
                    if (filled < 3 && !final)
                    {
                        continue;
                    }

                    start = buffer.AsSpan(0, filled).StartsWith("\uFEFF"u8) ? 3 : 0;
                }

                // Each step reads one whole part (an entry, a property of the object) or nothing:
                // a part cut by the block's end is read again from its start with the next block.
                var reader = new Utf8JsonReader(buffer.AsSpan(start, filled - start), final, state);
                while (parser.stage != Stage.Done)
                {
                    var attempt = reader;
                    if (!parser.TryStep(ref attempt))
                    {
                        break;
                    }

                    reader = attempt;
                }

                if (parser.stage == Stage.Done)
                {
                    return parser.entries ?? throw new JsonException("元数据文件没有items");
                }

                if (final)
                {
                    throw new JsonException("元数据文件不完整");
                }

                // The part not read yet moves to the front; a part larger than the buffer gets a larger one.
                state = reader.CurrentState;
                var used = start + (int)reader.BytesConsumed;
                var left = filled - used;
                var next = left == buffer.Length ? ArrayPool<byte>.Shared.Rent(buffer.Length * 2) : buffer;
                buffer.AsSpan(used, left).CopyTo(next);
                if (next != buffer)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = next;
                }

                (filled, start) = (left, 0);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Reads the next part of the file; false when the block ends before it does (nothing is kept of it).
    private bool TryStep(ref Utf8JsonReader reader)
    {
        if (stage == Stage.End)
        {
            // Anything but white space after the object throws here.
            if (reader.Read() || !reader.IsFinalBlock)
            {
                return false;
            }

            stage = Stage.Done;
            return true;
        }

        if (!reader.Read())
        {
            return false;
        }

        switch (stage)
        {
            case Stage.Start:
                stage = reader.TokenType == JsonTokenType.StartObject ? Stage.Root : throw new JsonException("元数据文件不是对象");
                return true;
            case Stage.Root when reader.TokenType == JsonTokenType.EndObject:
                stage = Stage.End;
                return true;
            case Stage.Root:
                var isItems = reader.ValueTextEquals("items"u8);
                if (!reader.Read())
                {
                    return false;
                }

                if (!isItems)
                {
                    return reader.TrySkip();
                }

                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    throw new JsonException("元数据文件的items不是数组");
                }

                (reading, index, stage) = (new InsertionOrderedMap<string, CacheFileMetadata>(capacity, StringComparer.Ordinal), 0, Stage.Items);
                return true;
            case Stage.Items when reader.TokenType == JsonTokenType.EndArray:
                (entries, stage) = (reading, Stage.Root);
                return true;
            default:
                if (!TryReadEntry(ref reader, out var entry))
                {
                    return false;
                }

                if (++index % EntriesPerCollection == 0)
                {
                    GC.Collect(1, GCCollectionMode.Forced, blocking: true);
                }
                if (entry != null)
                {
                    reading!.Set(entry.url, entry);
                }

                return true;
        }
    }

    // Reads the element of the array the reader is on; false when the block ends first. The entry
    // is null when it is skipped (logged once it was read whole).
    private bool TryReadEntry(ref Utf8JsonReader reader, out CacheFileMetadata? entry)
    {
        entry = null;
        if (reader.TokenType == JsonTokenType.Null)
        {
            Invalid(index);
            return true;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            if (!reader.TrySkip())
            {
                return false;
            }

            Unreadable(index, "不是对象");
            return true;
        }

        var read = new CacheFileMetadata();
        Field? unreadable = null;
        while (true)
        {
            if (!reader.Read())
            {
                return false;
            }

            if (reader.TokenType == JsonTokenType.EndObject)
            {
                break;
            }

            var field = FieldOf(ref reader);
            if (!reader.Read())
            {
                return false;
            }

            bool fits;
            try
            {
                fits = ReadField(field, ref reader, read);
            }
            catch (InvalidOperationException)
            {
                // A text that is not valid UTF-8.
                fits = false;
            }

            if (!fits)
            {
                unreadable ??= field;
            }

            if ((!fits || field == Field.Other) && !reader.TrySkip())
            {
                return false;
            }
        }

        if (unreadable is { } bad)
        {
            Unreadable(index, "无法读取字段 " + Keys[(int)bad - 1]);
        }
        else if (string.IsNullOrEmpty(read.url) || !StoredJson.IsPlainFileName(read.fileName))
        {
            Invalid(index);
        }
        else
        {
            entry = read;
        }

        return true;
    }

    // The field a property name stands for (names are matched as written, escapes included).
    private static Field FieldOf(ref Utf8JsonReader reader)
    {
        for (var i = 0; i < Utf8Keys.Length; i++)
        {
            if (reader.ValueTextEquals(Utf8Keys[i]))
            {
                return (Field)(i + 1);
            }
        }

        return Field.Other;
    }

    // Reads the value the reader is on into the entry's field; false when the value does not fit
    // it. Nothing is read for another property: the caller passes over its value.
    private static bool ReadField(Field field, ref Utf8JsonReader reader, CacheFileMetadata entry)
    {
        switch (field)
        {
            case Field.Url:
                return Text(ref reader, out entry.url);
            case Field.FileName:
                return Text(ref reader, out entry.fileName);
            case Field.FileSize:
                return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out entry.fileSize);
            case Field.CreatedTime:
                return Time(ref reader, out entry.createdTime);
            case Field.LastAccessTime:
                return Time(ref reader, out entry.lastAccessTime);
            case Field.ExpiryTime:
                return Time(ref reader, out entry.expiryTime);
            case Field.AccessCount:
                return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out entry.accessCount);
            case Field.ContentType:
                return ContentType(ref reader, out entry.contentType);
            default:
                return true;
        }
    }

    // A string, or null read as empty.
    private static bool Text(ref Utf8JsonReader reader, out string text)
    {
        text = reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString()!,
            JsonTokenType.Null => string.Empty,
            _ => null!,
        };
        return text != null;
    }

    // A content type the cache writes is the one shared string of that type; any other is read as it stands.
    private static bool ContentType(ref Utf8JsonReader reader, out string type)
    {
        if (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped && reader.ValueSpan.Length <= 64)
        {
            Span<char> chars = stackalloc char[64];
            var length = reader.CopyString(chars);
            if (SharedContentTypes.TryGetValue(chars[..length], out var shared))
            {
                type = shared;
                return true;
            }
        }

        return Text(ref reader, out type);
    }

    // A date-time in the round-trip form, read from the bytes; another text form is parsed as a
    // date-time string. A value that is not a date-time reads as the earliest one, like an absent one.
    private static bool Time(ref Utf8JsonReader reader, out DateTime time)
    {
        time = DateTime.MinValue;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                if (!reader.TryGetDateTime(out time)
                    && !DateTime.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time))
                {
                    time = DateTime.MinValue;
                }

                return true;
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                return false;
            default:
                return true;
        }
    }

    private static void Unreadable(int index, string reason) =>
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "跳过无法读取的缓存条目 [{0}]: {1}", index, reason));

    private static void Invalid(int index) =>
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "跳过无效的缓存条目 [{0}]", index));

    private enum Field
    {
        Other,
        Url,
        FileName,
        FileSize,
        CreatedTime,
        LastAccessTime,
        ExpiryTime,
        AccessCount,
        ContentType,
    }
}
