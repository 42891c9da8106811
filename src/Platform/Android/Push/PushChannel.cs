using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Engine.Threading;

namespace Platform.Android.Push;

/// <summary>
/// The push library's connection to the push service, as the library keeps one on the phone: a
/// websocket that names the device token first and then brings the notifications, each handed
/// to the callback on this connection's own thread. A connection that breaks is made again a few
/// seconds later; the connection ends with the app's run (its main thread gone).
/// </summary>
internal sealed class PushChannel
{
    public const string DevicePath = "push/v1/device";

    private const int MaxMessageBytes = 64 * 1024;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan RunCheck = TimeSpan.FromSeconds(1);

    private readonly Uri _address;
    private readonly string _token;
    private readonly Action<string> _received;

    public PushChannel(Uri service, string token, Action<string> received)
    {
        ArgumentNullException.ThrowIfNull(service);
        var device = new Uri(service.AbsoluteUri.EndsWith('/') ? service : new Uri(service.AbsoluteUri + "/"), DevicePath);
        _address = new UriBuilder(device) { Scheme = device.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
        _token = token;
        _received = received;
    }

    /// <summary>Connects, and stays connected until the app's run ends.</summary>
    public void Start()
    {
        var run = MainThread.Context;
        _ = Task.Run(() => RunAsync(run));
    }

    private async Task RunAsync(MainThreadContext? run)
    {
        using var stop = new CancellationTokenSource();
        using var watch = new Timer(_ =>
        {
            if (!ReferenceEquals(MainThread.Context, run))
            {
                stop.Cancel();
            }
        }, null, RunCheck, RunCheck);
        var connected = true; // so that the first failure is told
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await ConnectionAsync(stop.Token).ConfigureAwait(false);
                connected = true;
            }
            catch (Exception e) when (e is WebSocketException or IOException or HttpRequestException)
            {
                if (connected)
                {
                    EngineLog.Warning($"push: no connection to the push service ({e.GetType().Name}); trying again every {RetryDelay.TotalSeconds:0} s");
                }

                connected = false;
            }
            catch (OperationCanceledException)
            {
                return;
            }

            try
            {
                await Task.Delay(RetryDelay, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // One connection until it ends; each notification goes to the callback as it comes.
    private async Task ConnectionAsync(CancellationToken stop)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(_address, stop).ConfigureAwait(false);
        await socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(new { token = _token }), WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
        EngineLog.Log("push: connected to the push service");
        var buffer = new byte[MaxMessageBytes];
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult received;
            do
            {
                if (length == buffer.Length)
                {
                    throw new WebSocketException("The push service sent a message longer than the library takes.");
                }

                received = await socket.ReceiveAsync(buffer.AsMemory(length), stop).ConfigureAwait(false);
                length += received.Count;
            }
            while (!received.EndOfMessage && received.MessageType != WebSocketMessageType.Close);

            if (received.MessageType == WebSocketMessageType.Close)
            {
                throw new WebSocketException("The push service closed the connection.");
            }

            if (received.MessageType == WebSocketMessageType.Text && PayloadOf(Encoding.UTF8.GetString(buffer, 0, length)) is { } payload)
            {
                _received(payload);
            }
        }
    }

    private static string? PayloadOf(string message)
    {
        try
        {
            using var json = JsonDocument.Parse(message);
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("payload", out var payload)
                && payload.ValueKind == JsonValueKind.String
                ? payload.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
