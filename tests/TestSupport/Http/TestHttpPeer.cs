/*
 * Plays a scripted web server over a raw TCP listener, so tests can produce replies that a regular
 * HTTP server would refuse to send. The constructor binds the port and starts a background accept
 * loop; each accepted client is then served by its own unawaited task, which reads the request,
 * records it, looks up its route, and writes the reply. Tests add routes through Map at any time
 * and read back what arrived, so routes, requests and connections live in concurrent collections.
 * One cancellation source ends the accept loop, gated replies and stalled replies when the peer is
 * disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace TestSupport.Http;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: one request per connection, routes answered
/// with scripted <see cref="PeerReply"/> values (short bodies, silence, held answers, 404s), plain
/// or over TLS with a given certificate. Unknown paths answer 404.
/// </summary>
public sealed class TestHttpPeer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keys are unescaped paths with exactly one leading slash, matched case-sensitively.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<PeerRequest, PeerReply>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<PeerRequest> _requests = new();
    private readonly ConcurrentBag<TcpClient> _connections = new();

    /// <param name="certificate">Serve HTTPS with this certificate.</param>
    /// <param name="port">A fixed port (see <see cref="ReservePort"/>); 0 picks a free one.</param>
    public TestHttpPeer(X509Certificate2? certificate = null, int port = 0)
    {
        _certificate = certificate;
        _listener = new TcpListener(IPAddress.Loopback, port);
        // Must be set before Start, which binds the socket.
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        // Read after Start, because port 0 becomes a real port number only on binding.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Off the caller's synchronisation context: a test's main thread only runs posted work inside frames.
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public IReadOnlyList<PeerRequest> Requests => _requests.ToArray();

    /// <summary>A free port with nothing listening on it (yet): connections are refused until a peer opens it.</summary>
    public static int ReservePort()
    {
        // The port is released before it is returned, so nothing holds it for the caller.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public string Url(string path) => $"{(_certificate != null ? "https" : "http")}://127.0.0.1:{Port}/{path.TrimStart('/')}";

    public void Map(string path, PeerReply reply) => Map(path, _ => reply);

    /// <summary>
    /// "a/b" and "/a/b" name the same route, and mapping a path again replaces its reply. The
    /// function runs once per request, on the serving task.
    /// </summary>
    public void Map(string path, Func<PeerRequest, PeerReply> reply) => _routes["/" + path.TrimStart('/')] = reply;

    /// <summary>How many requests reached <paramref name="path"/>.</summary>
    public int Hits(string path) => _requests.Count(r => r.Path == "/" + path.TrimStart('/'));

    public void Dispose()
    {
        // Cancelling first lets the accept loop see the stop when its pending accept fails.
        // Disposing the clients then breaks reads and writes that don't watch the token.
        _stop.Cancel();
        _listener.Stop();
        foreach (var connection in _connections)
        {
            connection.Dispose();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }

            _connections.Add(client);
            // Not awaited, so a held or stalled reply doesn't keep other clients from being
            // accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                Stream stream = client.GetStream();
                if (_certificate != null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(_certificate);
                    stream = tls;
                }

                var request = await ReadRequestAsync(stream);
                // Recorded before the route and its gate run, so a test can see a request whose
                // answer is still held.
                _requests.Enqueue(request);
                var reply = _routes.TryGetValue(request.Path, out var route) ? route(request) : PeerReply.NotFound("no route");
                if (reply.Gate != null)
                {
                    await reply.Gate.WaitAsync(_stop.Token);
                }

                await WriteReplyAsync(stream, reply);
                if (reply.StallAfterBody)
                {
                    // Leaving the using block would close the connection, so the wait keeps it
                    // open until the peer stops.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                }
            }
        }
        catch (Exception)
        {
            // A client that went away, a failed handshake (the point of the TLS peer) or the peer's stop.
        }
    }

    private static async Task<PeerRequest> ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading single bytes up to the blank line leaves the body's first bytes in the stream.
        // The count check keeps the from-the-end indexes in range.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("The client closed before its request was complete.");
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var target = first[1];
        var query = target.Contains('?') ? target[(target.IndexOf('?') + 1)..] : string.Empty;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body);
        // Target "/a%20b?x=%31" gives path "/a b" and query "x=%31": only the path is unescaped.
        return new PeerRequest(first[0], Uri.UnescapeDataString(target.Split('?')[0]), query, headers, body);
    }

    private static async Task WriteReplyAsync(Stream stream, PeerReply reply)
    {
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\nConnection: close\r\n");
        foreach (var (name, value) in reply.Headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }

        if (!reply.OmitLength)
        {
            // With 100 declared and a 10-byte body, the client is still owed 90 bytes when the
            // connection closes or stalls.
            head.Append("Content-Length: ").Append(reply.DeclaredLength ?? reply.Body.Length).Append("\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(reply.Body);
        await stream.FlushAsync();
    }
}
