using Engine.Networking.WebSockets;

namespace AgentRoom;

/// <summary>
/// Where rooms are served: the room service's address (wss://, or ws:// for a service on this
/// machine) is a setting of the app; the path is fixed.
/// </summary>
public static class RoomServer
{
    public const string Path = "/agent-room/ws";

    /// <summary>The service's scheme and host (and port); null until the program sets it.</summary>
    public static string? Address { get; set; }

    /// <summary>The websocket address of a service address.</summary>
    /// <exception cref="InvalidOperationException">No address is given, or it is not wss:// (ws:// only for a loopback host).</exception>
    public static Uri UrlOf(string? address) => new(ServiceSocketAddress.AuthorityOf(address, "agent room service") + Path);
}
