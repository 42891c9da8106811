using System.Text;
using System.Text.Json;
using Engine.Networking.WebSockets;

namespace AgentRoom.Transport;

/// <summary>
/// What travels on a room's websocket. Text frames are JSON objects with a "type": the client
/// sends "join" (first, with the credentials), "message" (to a user, with the client's id) and
/// "leave"; the service sends "userJoined", "userLeft", "message", "sendResult" and "error". Binary
/// frames carry media: a kind byte (<see cref="Audio"/> or <see cref="Video"/>), then from the
/// service the sending user's id (a length byte and its UTF-8 bytes), then the payload.
/// </summary>
internal static class RoomWire
{
    public const byte Audio = 1;
    public const byte Video = 2;

    /// <summary>The longest message read from the service.</summary>
    public const int MaxMessageBytes = (1024 * 1024) + 512;

    /// <summary>A room's socket to the service at <paramref name="address"/>, not connected yet; it pings the service to find out a silent one.</summary>
    public static WebSocketClient Socket(Uri address) => new(address.ToString()) { MaxMessageBytes = MaxMessageBytes, KeepAliveSeconds = Room.KeepAliveSeconds };

    /// <summary>A client's media frame: the kind, then the payload.</summary>
    public static byte[] Media(byte kind, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[payload.Length + 1];
        frame[0] = kind;
        payload.CopyTo(frame.AsSpan(1));
        return frame;
    }

    /// <summary>Reads a service's media frame; false when it is not one.</summary>
    public static bool TryReadMedia(ReadOnlyMemory<byte> frame, out byte kind, out string userId, out ReadOnlyMemory<byte> payload)
    {
        kind = 0;
        userId = string.Empty;
        payload = default;
        var span = frame.Span;
        if (span.Length < 2 || span[0] is not (Audio or Video) || span.Length < 2 + span[1])
        {
            return false;
        }

        kind = span[0];
        userId = Encoding.UTF8.GetString(span.Slice(2, span[1]));
        payload = frame[(2 + span[1])..];
        return true;
    }

    /// <summary>A text message's JSON object, or null when it is none.</summary>
    public static JsonElement? ReadObject(byte[] text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A string field, or empty.</summary>
    public static string Text(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;

    /// <summary>A whole-number field, or 0.</summary>
    public static long Number(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number : 0;
}
