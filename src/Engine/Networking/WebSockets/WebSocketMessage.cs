using System.Text;

namespace Engine.Networking.WebSockets;

/// <summary>One whole message received on a websocket (its fragments already joined).</summary>
public sealed class WebSocketMessage
{
    public WebSocketMessage(bool isText, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        IsText = isText;
        Data = data;
    }

    /// <summary>Whether the peer sent it as a text frame (UTF-8) rather than a binary one.</summary>
    public bool IsText { get; }

    /// <summary>The payload as it arrived.</summary>
    public byte[] Data { get; }

    /// <summary>The payload read as UTF-8, whatever kind of frame carried it.</summary>
    public string Text => Encoding.UTF8.GetString(Data);
}
