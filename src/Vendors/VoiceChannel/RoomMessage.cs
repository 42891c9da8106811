using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VoiceChannel;

/// <summary>
/// The room server's control messages, JSON text frames with a <c>type</c>: the client sends
/// "join" (app id, token, channel, uid) and "leave"; the server answers "joined" (the uid and the
/// users already there) or "refused" (then closes), and tells of "user-joined", "user-offline"
/// and "left". Voice travels in binary frames: a client sends [sequence u16][Opus packet], the
/// server relays [sender uid u32][sequence u16][Opus packet] (big-endian).
/// </summary>
internal sealed record RoomMessage
{
    /// <summary>The longest text frame either side accepts.</summary>
    public const int MaxTextBytes = 8 * 1024;

    public const int RelayHeaderBytes = 6;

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
        var frame = new byte[2 + packet.Length];
        BinaryPrimitives.WriteUInt16BigEndian(frame, sequence);
        packet.CopyTo(frame.AsSpan(2));
        return frame;
    }

    /// <summary>Reads a relayed voice frame; false when it is too short to be one.</summary>
    public static bool TryReadRelayed(ReadOnlySpan<byte> frame, out uint uid, out ushort sequence, out ReadOnlySpan<byte> packet)
    {
        uid = 0;
        sequence = 0;
        packet = default;
        if (frame.Length <= RelayHeaderBytes)
        {
            return false;
        }

        uid = BinaryPrimitives.ReadUInt32BigEndian(frame);
        sequence = BinaryPrimitives.ReadUInt16BigEndian(frame[4..]);
        packet = frame[RelayHeaderBytes..];
        return true;
    }
}
