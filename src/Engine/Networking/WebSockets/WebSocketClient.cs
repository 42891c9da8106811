using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Engine.Networking.WebSockets;

/// <summary>
/// A websocket client whose events reach the app only on the thread that pumps it.
/// <para>
/// <see cref="Connect"/> returns at once; the connection, the reads and the writes run on pool
/// threads. Messages sent before the socket is open wait in the send queue and go out in their order
/// once it opens, through one writer. The open, message, error and close events collected on those
/// threads are kept until <see cref="DispatchEvents"/> raises them; a connection that fails raises
/// the error event, then the close event. <c>wss</c> addresses use the platform's standard certificate
/// validation; nothing here relaxes it.
/// </para>
/// <para>
/// Nothing waits forever on a silent peer: a socket that has not opened within
/// <see cref="ConnectTimeoutSeconds"/> of the engine's clock fails (checked by the pump), and with
/// <see cref="KeepAliveSeconds"/> the socket pings its peer and fails when no answer comes in time.
/// </para>
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>The largest message accepted from the peer unless a client sets its own limit.</summary>
    public const int DefaultMaxMessageBytes = 16 * 1024 * 1024;

    /// <summary>The seconds a socket may take to open unless a client sets its own limit.</summary>
    public const double DefaultConnectTimeoutSeconds = 10;

    private static readonly TimeSpan CloseHandshakeTime = TimeSpan.FromSeconds(5);

    private readonly Time.IRealClock _clock = Time.EngineTime.Clock;

    private readonly ClientWebSocket _socket = new();
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<Event> _events = new();
    private readonly CancellationTokenSource _stop = new();
    private int _state = (int)WebSocketState.Idle;
    private int _closeRequested;
    private int _failed;
    private double _connectStartedAt;

    public WebSocketClient(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
        {
            throw new ArgumentException($"A websocket address must be an absolute ws:// or wss:// address: {UrlRedaction.Redact(url)}", nameof(url));
        }

        Uri = uri;
    }

    /// <summary>The socket opened.</summary>
    public event Action? Opened;

    /// <summary>A whole message arrived.</summary>
    public event Action<WebSocketMessage>? MessageReceived;

    /// <summary>The connection failed or broke; the text says why. A close event always follows.</summary>
    public event Action<string>? Failed;

    /// <summary>The socket is closed for good: by the peer (with its status and reason), by <see cref="Close"/>, or after a failure.</summary>
    public event Action<WebSocketCloseStatus?, string?>? Closed;

    public Uri Uri { get; }

    public WebSocketState State => (WebSocketState)Volatile.Read(ref _state);

    /// <summary>Messages from the peer above this size fail the connection.</summary>
    public int MaxMessageBytes { get; init; } = DefaultMaxMessageBytes;

    /// <summary>Seconds of the engine's clock from <see cref="Connect"/> within which the socket must open; 0: no limit.</summary>
    public double ConnectTimeoutSeconds { get; init; } = DefaultConnectTimeoutSeconds;

    /// <summary>
    /// When above 0, the open socket pings its peer every this many seconds and fails when the
    /// answer has not come within as many: a peer that has gone silent is found out.
    /// </summary>
    public double KeepAliveSeconds { get; init; }

    /// <summary>Sets a header of the opening handshake; only before <see cref="Connect"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (State != WebSocketState.Idle)
        {
            throw new InvalidOperationException("Handshake headers can only be set before the socket connects.");
        }

        _socket.Options.SetRequestHeader(name, value);
    }

    /// <summary>Starts connecting and returns at once.</summary>
    public void Connect()
    {
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketState.Connecting, (int)WebSocketState.Idle) != (int)WebSocketState.Idle)
        {
            throw new InvalidOperationException($"The socket cannot connect while {State}.");
        }

        if (KeepAliveSeconds > 0)
        {
            _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(KeepAliveSeconds);
            _socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(KeepAliveSeconds);
        }

        _connectStartedAt = _clock.RealSeconds;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues a text message; false when the socket is closing or closed and the message was dropped.</summary>
    public bool Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return _outgoing.Writer.TryWrite(new Outgoing(System.Text.Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text));
    }

    /// <summary>Queues a binary message; false when the socket is closing or closed and the message was dropped.</summary>
    public bool Send(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return _outgoing.Writer.TryWrite(new Outgoing(data, WebSocketMessageType.Binary));
    }

    /// <summary>
    /// Starts closing: messages already queued are still sent, then the closing handshake runs.
    /// A socket still connecting gives up. The close event follows in a later pump.
    /// </summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closeRequested, 1) != 0)
        {
            return;
        }

        _outgoing.Writer.TryComplete();
        var before = (WebSocketState)Interlocked.CompareExchange(ref _state, (int)WebSocketState.Closed, (int)WebSocketState.Idle);
        if (before == WebSocketState.Idle)
        {
            _events.Enqueue(Event.Close(null, null));
            _socket.Dispose();
            return;
        }

        if (before == WebSocketState.Connecting)
        {
            _stop.Cancel();
        }
    }

    /// <summary>Raises, on the calling thread, every event collected since the last call, in order.</summary>
    public void DispatchEvents()
    {
        if (ConnectTimeoutSeconds > 0 && State == WebSocketState.Connecting && _clock.RealSeconds - _connectStartedAt >= ConnectTimeoutSeconds)
        {
            // The error goes first; the close follows once the connect has given up.
            Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"The socket did not open within {ConnectTimeoutSeconds} s."));
            _stop.Cancel();
        }

        while (_events.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case EventKind.Open:
                    Opened?.Invoke();
                    break;
                case EventKind.Message:
                    MessageReceived?.Invoke(e.Message!);
                    break;
                case EventKind.Error:
                    Failed?.Invoke(e.Text!);
                    break;
                case EventKind.Close:
                    Closed?.Invoke(e.CloseStatus, e.Text);
                    break;
            }
        }
    }

    public void Dispose()
    {
        Close();
        _stop.Cancel();
    }

    private async Task RunAsync()
    {
        WebSocketCloseStatus? status = null;
        string? reason = null;
        Task? writer = null;
        try
        {
            await _socket.ConnectAsync(Uri, _stop.Token).ConfigureAwait(false);
            Interlocked.CompareExchange(ref _state, (int)WebSocketState.Open, (int)WebSocketState.Connecting);
            _events.Enqueue(Event.Open());
            writer = Task.Run(WriteAsync);
            (status, reason) = await ReceiveAsync().ConfigureAwait(false);

            // The peer closed, or answered our close: the writer finishes and answers the peer's close.
            _outgoing.Writer.TryComplete();
            _stop.CancelAfter(CloseHandshakeTime);
            await writer.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (Volatile.Read(ref _closeRequested) != 0)
        {
            // Closed by the app while connecting, or the peer never answered the close.
        }
        catch (Exception e)
        {
            Fail(e);
        }
        finally
        {
            _outgoing.Writer.TryComplete();
            _stop.Cancel();
            if (writer != null)
            {
                await writer.ConfigureAwait(false);
            }

            Volatile.Write(ref _state, (int)WebSocketState.Closed);
            _events.Enqueue(Event.Close(status, reason));
            _socket.Dispose();
        }
    }

    private async Task<(WebSocketCloseStatus?, string?)> ReceiveAsync()
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return (result.CloseStatus, result.CloseStatusDescription);
            }

            if (message.Length + result.Count > MaxMessageBytes)
            {
                throw new WebSocketException($"The peer sent a message larger than {MaxMessageBytes} bytes.");
            }

            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                _events.Enqueue(Event.Received(new WebSocketMessage(result.MessageType == WebSocketMessageType.Text, message.ToArray())));
                message.SetLength(0);
            }
        }
    }

    // The one writer: queued messages in order, then the closing handshake (ours after Close, or
    // the answer to the peer's).
    private async Task WriteAsync()
    {
        try
        {
            await foreach (var item in _outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                await _socket.SendAsync(item.Data, item.Type, endOfMessage: true, _stop.Token).ConfigureAwait(false);
            }

            var peerClosed = _socket.State == System.Net.WebSockets.WebSocketState.CloseReceived;
            if (peerClosed || (Volatile.Read(ref _closeRequested) != 0 && _socket.State == System.Net.WebSockets.WebSocketState.Open))
            {
                Volatile.Write(ref _state, (int)WebSocketState.Closing);
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, _stop.Token).ConfigureAwait(false);
                _stop.CancelAfter(CloseHandshakeTime);
            }
        }
        catch (OperationCanceledException)
        {
            // The reader ended (peer closed or the connection broke): nothing more to send.
        }
        catch (Exception e)
        {
            Fail(e);
            _socket.Abort();
        }
    }

    // The transport's inner error says what went wrong ("Connection refused"); neither names the address.
    private void Fail(Exception e) => Fail(e.InnerException == null ? e.Message : $"{e.Message} ({e.InnerException.Message})");

    private void Fail(string text)
    {
        if (Interlocked.Exchange(ref _failed, 1) == 0)
        {
            _events.Enqueue(Event.Error(text));
        }
    }

    private readonly record struct Outgoing(byte[] Data, WebSocketMessageType Type);

    private enum EventKind
    {
        Open,
        Message,
        Error,
        Close,
    }

    private sealed record Event(EventKind Kind, WebSocketMessage? Message, string? Text, WebSocketCloseStatus? CloseStatus)
    {
        public static Event Open() => new(EventKind.Open, null, null, null);

        public static Event Received(WebSocketMessage message) => new(EventKind.Message, message, null, null);

        public static Event Error(string text) => new(EventKind.Error, null, text, null);

        public static Event Close(WebSocketCloseStatus? status, string? reason) => new(EventKind.Close, null, reason, status);
    }
}
