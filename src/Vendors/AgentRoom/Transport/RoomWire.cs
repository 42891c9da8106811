using System.Text;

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

    /// <summary>The longest frame either side reads.</summary>
    public const int MaxFrameBytes = 1024 * 1024 + 512;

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
}
