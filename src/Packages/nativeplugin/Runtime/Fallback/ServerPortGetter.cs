using System.Net;
using System.Net.Sockets;

namespace NativePlugin.Fallback;

/// <summary>Finds a free TCP port for the local web server.</summary>
public static class ServerPortGetter
{
    public static int GetFreePort()
    {
        int port;
        do
        {
            port = GetRandomPort();
        }
        while (!IsPortAvailable(port));
        return port;
    }

    /// <summary>A port the system hands out for a loopback listener on port 0.</summary>
    public static int GetRandomPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>Whether an IPv4 socket can bind the port on every address; errors other than "in use" reach the caller.</summary>
    public static bool IsPortAvailable(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return false;
        }
    }
}
