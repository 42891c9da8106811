using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using DevCloud.Faults;
using DevCloud.Speech;

namespace DevCloud.Push;

/// <summary>
/// The push channel. A device's push library keeps a websocket open at <see cref="DevicePath"/>;
/// its first message, within <see cref="DevCloudOptions.JoinDeadline"/>, is
/// <c>{"token":"…"}</c> (the device token, 1 to 128 letters, digits, '-', '_' or '.'). The app's
/// server sends a notification with POST <see cref="SendPath"/>, "Authorization: Bearer" the
/// configured server key and the JSON body <c>{"token":"…","payload":"…"}</c> (without a token:
/// to every device connected); each device gets <c>{"payload":"…"}</c>. The answer is
/// <c>{"delivered":N}</c>, 404 when no device has that token, 401 without the key, 400 for a body
/// that is not such an object or a payload over <see cref="MaxPayloadCharacters"/>. At most
/// <see cref="MaxDevices"/> devices are connected at once.
/// </summary>
public sealed partial class PushService(FaultScript faults, DevCloudOptions options) : IDevCloudService
{
    public const string ServiceName = "push";
    public const string DevicePath = "/push/v1/device";
    public const string SendPath = "/push/send";
    public const int MaxDevices = 64;
    public const int MaxPayloadCharacters = 4096;

    private const int MaxDeviceMessageBytes = 1024;
    private const int MaxSendBytes = 16 * 1024;
    private static readonly TimeSpan SendLimit = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<Device, byte> _devices = new();
    private readonly ConnectionSlots _slots = new(MaxDevices);

    public string Name => ServiceName;

    /// <summary>Whether a device with <paramref name="token"/> is connected now.</summary>
    public bool IsConnected(string token) => _devices.Keys.Any(d => d.Token == token);

    public void Map(IEndpointRouteBuilder routes)
    {
        WebSocketEndpoint.Map(routes, DevicePath, ServeDeviceAsync);
        routes.MapPost(SendPath, SendAsync);
    }

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [
            ("push devices websocket", "ws://" + baseAddress.Authority + DevicePath),
            ("push send (server key)", new Uri(baseAddress, SendPath).ToString()),
        ];

    private async Task SendAsync(HttpContext context)
    {
        if (await FaultResponses.TryWriteAsync(context, faults.Take(ServiceName)))
        {
            return;
        }

        if (!ServerKey.Carries(context.Request, options.PushServerKey))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }

        if (await ReadNotificationAsync(context) is not var (token, payload))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var targets = _devices.Keys.Where(d => token == null || d.Token == token).ToArray();
        if (token != null && targets.Length == 0)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            await context.Response.WriteAsJsonAsync(new { delivered = 0 }, context.RequestAborted);
            return;
        }

        var message = JsonSerializer.SerializeToUtf8Bytes(new { payload });
        var sent = await Task.WhenAll(targets.Select(d => d.SendAsync(message)));
        await context.Response.WriteAsJsonAsync(new { delivered = sent.Count(s => s) }, context.RequestAborted);
    }

    // The body's token (null: every device) and payload, or null when it is not a notification.
    private static async Task<(string? Token, string Payload)?> ReadNotificationAsync(HttpContext context)
    {
        var body = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            if (body.Length + read > MaxSendBytes)
            {
                return null;
            }

            body.Write(buffer, 0, read);
        }

        try
        {
            using var json = JsonDocument.Parse(body.ToArray());
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("payload", out var payload) || payload.ValueKind != JsonValueKind.String
                || payload.GetString() is not { Length: > 0 and <= MaxPayloadCharacters } text)
            {
                return null;
            }

            if (!root.TryGetProperty("token", out var token) || token.ValueKind == JsonValueKind.Null)
            {
                return (null, text);
            }

            return token.ValueKind == JsonValueKind.String && TokenForm().IsMatch(token.GetString()!) ? (token.GetString(), text) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private async Task ServeDeviceAsync(WebSocket socket, CancellationToken aborted)
    {
        using var slot = _slots.TryTake();
        if (slot == null)
        {
            await CloseQuietlyAsync(socket, (WebSocketCloseStatus)1013, "too many devices");
            return;
        }

        var buffer = new byte[MaxDeviceMessageBytes];
        string? token;
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted))
        {
            wait.CancelAfter(options.JoinDeadline);
            token = await ReceiveAsync(socket, buffer, wait.Token) is { } first ? TokenOf(first) : null;
        }

        if (token == null)
        {
            await CloseQuietlyAsync(socket, WebSocketCloseStatus.PolicyViolation, "the first message names the device token");
            return;
        }

        var device = new Device(token, socket);
        _devices[device] = 0;
        try
        {
            // The device says nothing more; reading sees its close.
            while (await ReceiveAsync(socket, buffer, aborted) != null)
            {
            }
        }
        finally
        {
            _devices.TryRemove(device, out _);
            device.Dispose();
        }

        await CloseQuietlyAsync(socket, WebSocketCloseStatus.NormalClosure, null);
    }

    private static string? TokenOf(string message)
    {
        try
        {
            using var json = JsonDocument.Parse(message);
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("token", out var token)
                && token.ValueKind == JsonValueKind.String
                && TokenForm().IsMatch(token.GetString()!)
                ? token.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // One whole text message, or null once the socket closes, breaks, or sends anything else or more than the buffer holds.
    private static async Task<string?> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        try
        {
            return await SocketMessages.ReceiveAsync(socket, buffer, cancel) is (WebSocketMessageType.Text, var length) ? Encoding.UTF8.GetString(buffer, 0, length) : null;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            return null;
        }
    }

    private static async Task CloseQuietlyAsync(WebSocket socket, WebSocketCloseStatus status, string? why)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await socket.CloseOutputAsync(status, why, limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // Gone already.
        }
    }

    [GeneratedRegex("^[A-Za-z0-9._-]{1,128}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex TokenForm();

    /// <summary>One connected device: its token and its socket, written by one sender at a time.</summary>
    private sealed class Device(string token, WebSocket socket) : IDisposable
    {
        private readonly SemaphoreSlim _sending = new(1, 1);

        public string Token { get; } = token;

        public async Task<bool> SendAsync(byte[] message)
        {
            using var limit = new CancellationTokenSource(SendLimit);
            try
            {
                await _sending.WaitAsync(limit.Token);
                try
                {
                    await socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, limit.Token);
                    return true;
                }
                finally
                {
                    _sending.Release();
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                return false;
            }
        }

        public void Dispose() => _sending.Dispose();
    }
}
