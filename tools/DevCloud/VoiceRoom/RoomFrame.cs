using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevCloud.VoiceRoom;

/// <summary>
/// The room's control messages (JSON text frames with a <c>type</c>) and its voice frames: a
/// member sends [sequence u16][Opus packet], the room relays [sender uid u32][sequence u16][packet]
/// (big-endian) to every other member.
/// </summary>
internal sealed record RoomFrame
{
    public const int MaxBytes = 8 * 1024;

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

    /// <summary>A member's voice frame as the others get it; null when it is too short to be one.</summary>
    public static byte[]? Relayed(uint sender, ReadOnlySpan<byte> voice)
    {
        if (voice.Length <= 2)
        {
            return null;
        }

        var frame = new byte[4 + voice.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frame, sender);
        voice.CopyTo(frame.AsSpan(4));
        return frame;
    }
}
