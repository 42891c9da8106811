using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace TestSupport.WebSockets;

/// <summary>
/// A peer on 127.0.0.1 that accepts every connection and then says nothing, ever: no handshake
/// answer, no data, no close. What a hung service looks like to a client.
/// </summary>
public sealed class SilentPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _held = new();

    public SilentPeer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>How many connections were accepted.</summary>
    public int Accepted => _held.Count;

    public string Url(string scheme = "ws") => $"{scheme}://127.0.0.1:{Port}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _held)
        {
            client.Dispose();
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                _held.Add(await _listener.AcceptTcpClientAsync(_stop.Token));
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }
}
