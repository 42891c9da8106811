using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace TestSupport.WebSockets;

/// <summary>
/// A websocket peer on 127.0.0.1 (a free port) that sends every message back as it came (text as
/// text, binary as binary), optionally cut into fragments. It records the handshake headers and the
/// messages it received, and closes a connection when it receives <see cref="CloseCommand"/>.
/// A silent peer answers the handshake and then neither reads nor sends (nor answers a ping).
/// </summary>
public sealed class WebSocketEchoPeer : IDisposable
{
    /// <summary>A text message that makes the peer close that connection (status normal, reason "bye").</summary>
    public const string CloseCommand = "please close";

    /// <summary>
    /// Fixed by the websocket standard: hashed together with the client's key, it shows the client
    /// that the server understood the upgrade request.
    /// </summary>
    private const string AcceptMagic = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<(bool IsText, byte[] Data)> _received = new();
    private readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> _handshakes = new();

    public WebSocketEchoPeer(int fragmentSize = 0, bool silent = false)
    {
        FragmentSize = fragmentSize;
        Silent = silent;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Url => $"ws://127.0.0.1:{Port}/echo";

    /// <summary>When above 0, echoes go out in fragments of this many bytes.</summary>
    public int FragmentSize { get; }

    /// <summary>After the handshake the peer goes silent.</summary>
    public bool Silent { get; }

    /// <summary>Messages received, in arrival order.</summary>
    public IReadOnlyList<(bool IsText, byte[] Data)> Received => _received.ToArray();

    /// <summary>The texts of the messages received, in arrival order.</summary>
    public IReadOnlyList<string> ReceivedTexts => _received.Select(m => Encoding.UTF8.GetString(m.Data)).ToArray();

    /// <summary>The request headers of each opening handshake (names lower-cased).</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Handshakes => _handshakes.ToArray();

    /// <summary>
    /// Does not wait for the connection tasks, which may still be unwinding when this returns.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a long-lived client does not keep the next one from connecting.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var headers = await ReadHandshakeAsync(stream);
            _handshakes.Enqueue(headers);
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(headers["sec-websocket-key"] + AcceptMagic)));
            var reply = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
            using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
            if (Silent)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }

            await EchoAsync(socket);
        }
        catch (Exception e) when (e is IOException or WebSocketException or OperationCanceledException or KeyNotFoundException)
        {
            // The client went away or spoke something else: drop the connection.
        }
    }

    private async Task EchoAsync(WebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (socket.State == System.Net.WebSockets.WebSocketState.Open)
        {
            var result = await socket.ReceiveAsync(buffer, _stop.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The client's close frame is already here, so sending ours completes the
                // handshake with nothing left to wait for.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, _stop.Token);
                return;
            }

            // One receive may bring only part of a message (a fragment, or the first 64 KiB), so
            // parts gather here until EndOfMessage.
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
            {
                continue;
            }

            var data = message.ToArray();
            message.SetLength(0);
            var isText = result.MessageType == WebSocketMessageType.Text;
            // Queued before the echo goes out, so a client that has seen its echo will find the
            // message in Received. The close command is recorded too.
            _received.Enqueue((isText, data));
            if (isText && Encoding.UTF8.GetString(data) == CloseCommand)
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", _stop.Token);
                return;
            }

            var size = FragmentSize > 0 ? FragmentSize : data.Length;
            var offset = 0;
            // The body runs at least once so that an empty message is echoed as one empty frame.
            // With a fragment size of 4, ten bytes go out as 4, 4 and 2, and only the last send
            // carries the end flag.
            do
            {
                var count = Math.Min(size, data.Length - offset);
                offset += count;
                await socket.SendAsync(data.AsMemory(offset - count, count), result.MessageType, offset >= data.Length, _stop.Token);
            }
            while (offset < data.Length);
        }
    }

    /// <summary>
    /// Reads one byte at a time to stop right after the blank line: bytes beyond it belong to the
    /// websocket and must stay in the stream. A closed connection or a request beyond about 16 KiB
    /// throws IOException, which ServeAsync takes as a dropped client.
    /// </summary>
    private async Task<Dictionary<string, string>> ReadHandshakeAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(bytes))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0 || bytes.Count > 16 * 1024)
            {
                throw new IOException("The handshake ended early.");
            }

            bytes.Add(one[0]);
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // The first line is the request line, not a header.
        foreach (var line in Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n").Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // Passes over the empty lines at the end. Only the first colon splits, so a value may
            // hold colons itself; a repeated header keeps its last value.
            if (colon > 0)
            {
                headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
            }
        }

        return headers;
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
