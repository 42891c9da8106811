using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevCloud.VoiceRoom;

/// <summary>
/// The room's control messages (JSON text frames with a <c>type</c>) and its media frames, binary,
/// each starting with its kind: a member sends voice as [1][sequence u16][Opus packet] and video
/// as [2][JPEG still], and the room relays them to every other member with the sender's uid after
/// the kind, [kind][sender uid u32][...] (big-endian).
/// </summary>
internal sealed record RoomFrame
{
    /// <summary>The longest text frame the room takes.</summary>
    public const int MaxBytes = 8 * 1024;

    public const byte VoiceKind = 1;

    public const byte VideoKind = 2;

    /// <summary>The largest video still the room takes: room for a 640 × 360 JPEG frame.</summary>
    public const int MaxVideoBytes = 128 * 1024;

    /// <summary>The longest binary frame the room takes: a still of the largest size behind its kind.</summary>
    public const int MaxMediaBytes = 1 + MaxVideoBytes;

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string Type { get; init; } = string.Empty;

    public string? AppId { get; init; }

    public string? Token { get; init; }

    public string? Channel { get; init; }

    public uint Uid { get; init; }

    public uint[]? Users { get; init; }

    public int? Reason { get; init; }

    public string? Message { get; init; }

    public static RoomFrame? Parse(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return JsonSerializer.Deserialize<RoomFrame>(utf8, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>A member's media frame as the others get it; null when it is of no known kind or too short to be one.</summary>
    public static byte[]? Relayed(uint sender, ReadOnlySpan<byte> media)
    {
        var known = media.Length > 0 && media[0] switch
        {
            VoiceKind => media.Length > 3,
            VideoKind => media.Length > 1,
            _ => false,
        };
        return known ? Relay(media[0], sender, media[1..]) : null;
    }

    /// <summary>A frame of <paramref name="kind"/> from <paramref name="sender"/> as the others get it.</summary>
    public static byte[] Relay(byte kind, uint sender, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[5 + payload.Length];
        frame[0] = kind;
        BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1), sender);
        payload.CopyTo(frame.AsSpan(5));
        return frame;
    }
}
