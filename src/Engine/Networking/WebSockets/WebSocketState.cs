namespace Engine.Networking.WebSockets;

/// <summary>Where a <see cref="WebSocketClient"/> is in its life.</summary>
public enum WebSocketState
{
    /// <summary>Created, <see cref="WebSocketClient.Connect"/> not called yet.</summary>
    Idle,
    Connecting,
    Open,
    Closing,
    Closed,
}
