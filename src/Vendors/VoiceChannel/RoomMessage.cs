using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VoiceChannel;

/// <summary>
/// The room server's control messages, JSON text frames with a <c>type</c>: the client sends
/// "join" (app id, token, channel, uid) and "leave"; the server answers "joined" (the uid and the
/// users already there) or "refused" (then closes), and tells of "user-joined", "user-offline"
/// and "left". Media travels in binary frames that start with their kind: a client sends voice as
/// [1][sequence u16][Opus packet] and video as [2][JPEG still], the server relays them with the
/// sender's uid after the kind, [kind][sender uid u32][...] (big-endian).
/// </summary>
internal sealed record RoomMessage
{
    /// <summary>The longest text frame either side accepts.</summary>
    public const int MaxTextBytes = 8 * 1024;

    public const byte VoiceKind = 1;

    public const byte VideoKind = 2;

    /// <summary>The largest video still sent or taken: room for a 640 × 360 JPEG frame.</summary>
    public const int MaxVideoBytes = 128 * 1024;

    /// <summary>The longest binary frame a client takes: a relayed still of the largest size.</summary>
    public const int MaxBinaryBytes = RelayHeaderBytes + MaxVideoBytes;

    private const int RelayHeaderBytes = 5;

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string Type { get; init; } = string.Empty;

    public string? AppId { get; init; }

    public string? Token { get; init; }

    public string? Channel { get; init; }

    public uint Uid { get; init; }

    public uint[]? Users { get; init; }

    public int Reason { get; init; }

    public string? Message { get; init; }

    public static RoomMessage? Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return JsonSerializer.Deserialize<RoomMessage>(utf8, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>A voice frame as a client sends it.</summary>
    public static byte[] Voice(ushort sequence, ReadOnlySpan<byte> packet)
    {
        var frame = new byte[3 + packet.Length];
        frame[0] = VoiceKind;
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(1), sequence);
        packet.CopyTo(frame.AsSpan(3));
        return frame;
    }

    /// <summary>A video still as a client sends it.</summary>
    public static byte[] Video(ReadOnlySpan<byte> jpeg)
    {
        var frame = new byte[1 + jpeg.Length];
        frame[0] = VideoKind;
        jpeg.CopyTo(frame.AsSpan(1));
        return frame;
    }

    /// <summary>Reads a relayed frame's kind, sender and what follows; false when it is too short to be one.</summary>
    public static bool TryReadRelayed(ReadOnlySpan<byte> frame, out byte kind, out uint uid, out ReadOnlySpan<byte> payload)
    {
        kind = 0;
        uid = 0;
        payload = default;
        if (frame.Length <= RelayHeaderBytes)
        {
            return false;
        }

        kind = frame[0];
        uid = BinaryPrimitives.ReadUInt32BigEndian(frame[1..]);
        payload = frame[RelayHeaderBytes..];
        return true;
    }

    /// <summary>Reads a relayed voice frame's sequence and Opus packet; false when it is too short to be one.</summary>
    public static bool TryReadVoice(ReadOnlySpan<byte> payload, out ushort sequence, out ReadOnlySpan<byte> packet)
    {
        sequence = 0;
        packet = default;
        if (payload.Length <= 2)
        {
            return false;
        }

        sequence = BinaryPrimitives.ReadUInt16BigEndian(payload);
        packet = payload[2..];
        return true;
    }
}
