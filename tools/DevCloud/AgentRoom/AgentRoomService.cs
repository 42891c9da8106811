using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DevCloud.Speech;

namespace DevCloud.AgentRoom;

/// <summary>
/// The agent room websocket at <see cref="PathOf"/>. The app's first text frame is its join (app
/// id, room id, user id and token); a token other than the configured one gets the room error
/// -1000 and the socket is closed. Once joined, the scripted bot (<see cref="Script"/>) enters
/// after its delay, speaks, and answers every message addressed to it: the send result 0 and its
/// commands, in order, as messages from the bot. A message to anyone not in the room gets the send
/// result 3. The app's audio is decoded and kept in its <see cref="AgentRoomSession"/>.
/// A socket holds no more than its join's few kilobytes until its token is checked, and is closed
/// when the join does not come within <see cref="DevCloudOptions.JoinDeadline"/>; only an admitted
/// app gets the buffer of a whole media frame, and at most <see cref="MaxRooms"/> apps are in rooms
/// at once (the next one is refused with the room error -1001 until one leaves).
/// </summary>
public sealed class AgentRoomService(DevCloudOptions options) : IDevCloudService
{
    public const string ServiceName = "agent-room";
    public const string PathOf = "/agent-room/ws";

    /// <summary>How many of the latest sessions <see cref="Sessions"/> keeps.</summary>
    public const int KeptSessions = 32;

    /// <summary>How many apps may be in rooms at once.</summary>
    public const int MaxRooms = 32;

    /// <summary>The room error of a join whose token does not admit it.</summary>
    public const int InvalidToken = -1000;

    /// <summary>The room error of a join the service has no room for.</summary>
    public const int RoomsFull = -1001;

    /// <summary>The longest join the service reads.</summary>
    public const int MaxJoinBytes = 4 * 1024;

    private const int MaxFrameBytes = (1024 * 1024) + 16;
    private const int MaxVideoFrames = 600;

    private readonly ConcurrentQueue<AgentRoomSession> _sessions = new();
    private readonly ConnectionSlots _rooms = new(MaxRooms);
    private volatile AgentBotScript _script = new();

    public string Name => ServiceName;

    /// <summary>The bot of the rooms joined from now on.</summary>
    public AgentBotScript Script
    {
        get => _script;
        set => _script = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The latest sessions, oldest first.</summary>
    public IReadOnlyCollection<AgentRoomSession> Sessions => _sessions;

    /// <summary>Back to the default bot and no sessions.</summary>
    public void Clear()
    {
        _script = new AgentBotScript();
        _sessions.Clear();
    }

    public void Map(IEndpointRouteBuilder routes) =>
        WebSocketEndpoint.Map(routes, PathOf, ServeAsync);

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("agent room websocket", "ws://" + baseAddress.Authority + PathOf)];

    private static string Text(JsonElement message, string name) =>
        message.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? string.Empty : string.Empty;

    private async Task ServeAsync(WebSocket socket, CancellationToken aborted)
    {
        var join = new byte[MaxJoinBytes];
        (WebSocketMessageType Type, int Length)? first;
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted))
        {
            wait.CancelAfter(options.JoinDeadline);
            first = await ReceiveAsync(socket, join, wait.Token);
        }

        if (first is not { Type: WebSocketMessageType.Text } frame || ReadObject(join, frame.Length) is not { } request)
        {
            await CloseAsync(socket, WebSocketCloseStatus.ProtocolError, aborted);
            return;
        }

        var session = new AgentRoomSession
        {
            AppId = Text(request, "appId"),
            RoomId = Text(request, "roomId"),
            UserId = Text(request, "userId"),
            Admitted = Text(request, "type") == "join" && IsToken(Text(request, "token")),
        };
        Keep(session);
        using var room = new RoomLink(socket, session, _script);
        var slot = session.Admitted ? _rooms.TryTake() : null;
        try
        {
            if (!session.Admitted || session.RoomId.Length == 0 || session.UserId.Length == 0 || slot == null)
            {
                await room.SendAsync(new { type = "error", code = slot == null && session.Admitted ? RoomsFull : InvalidToken }, aborted);
                await CloseAsync(socket, WebSocketCloseStatus.PolicyViolation, aborted);
                return;
            }

            using var stop = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            var bot = room.RunBotAsync(stop.Token);
            await ReceiveLoopAsync(room, new byte[MaxFrameBytes], stop.Token);
            await stop.CancelAsync();
            await bot;
        }
        finally
        {
            slot?.Dispose();
            session.Ended = true;
        }
    }

    private bool IsToken(string token)
    {
        var expected = Encoding.UTF8.GetBytes(options.AgentRoomToken);
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), expected);
    }

    private void Keep(AgentRoomSession session)
    {
        _sessions.Enqueue(session);
        while (_sessions.Count > KeptSessions && _sessions.TryDequeue(out _))
        {
        }
    }

    private static async Task ReceiveLoopAsync(RoomLink room, byte[] buffer, CancellationToken cancel)
    {
        var decoder = AgentMedia.CreateMicrophoneDecoder();
        while (await ReceiveAsync(room.Socket, buffer, cancel) is { } frame)
        {
            if (frame.Type == WebSocketMessageType.Binary)
            {
                var span = buffer.AsSpan(0, frame.Length);
                if (span.Length > 1 && span[0] == AgentMedia.AudioKind)
                {
                    room.Session.AddAudio(AgentMedia.DecodeMicrophone(decoder, span[1..]));
                }
                else if (span.Length > 1 && span[0] == AgentMedia.VideoKind && IsJpeg(span[1..]))
                {
                    room.Session.AddVideoFrame();
                }

                continue;
            }

            if (ReadObject(buffer, frame.Length) is not { } message)
            {
                continue;
            }

            switch (Text(message, "type"))
            {
                case "leave":
                    return;
                case "message":
                    var id = message.TryGetProperty("id", out var value) && value.TryGetInt64(out var number) ? number : 0;
                    await room.ReceiveMessageAsync(id, Text(message, "to"), Text(message, "message"), cancel);
                    break;
            }
        }
    }

    // A text frame's JSON object, or null when it is none.
    private static JsonElement? ReadObject(byte[] buffer, int length)
    {
        try
        {
            using var document = JsonDocument.Parse(buffer.AsMemory(0, length));
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8;

    // One whole frame, or null once the socket is closing or gone.
    private static async Task<(WebSocketMessageType Type, int Length)?> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        var length = 0;
        try
        {
            ValueWebSocketReceiveResult received;
            do
            {
                if (length == buffer.Length)
                {
                    await CloseAsync(socket, WebSocketCloseStatus.MessageTooBig, cancel);
                    return null;
                }

                received = await socket.ReceiveAsync(buffer.AsMemory(length), cancel);
                length += received.Count;
            }
            while (!received.EndOfMessage && received.MessageType != WebSocketMessageType.Close);

            return received.MessageType == WebSocketMessageType.Close ? null : (received.MessageType, length);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            return null;
        }
    }

    private static async Task CloseAsync(WebSocket socket, WebSocketCloseStatus status, CancellationToken cancel)
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseAsync(status, null, cancel);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // Gone already.
        }
    }

    /// <summary>The app's socket with the script it joined under: every send goes through one lock.</summary>
    private sealed class RoomLink(WebSocket socket, AgentRoomSession session, AgentBotScript script) : IDisposable
    {
        private readonly SemaphoreSlim _sending = new(1, 1);

        public WebSocket Socket => socket;

        public void Dispose() => _sending.Dispose();

        public AgentRoomSession Session => session;

        public async Task SendAsync(object message, CancellationToken cancel) =>
            await SendAsync(JsonSerializer.SerializeToUtf8Bytes(message), WebSocketMessageType.Text, cancel);

        public async Task SendAsync(byte[] bytes, WebSocketMessageType type, CancellationToken cancel)
        {
            await _sending.WaitAsync(cancel);
            try
            {
                if (socket.State == WebSocketState.Open)
                {
                    await socket.SendAsync(bytes, type, endOfMessage: true, cancel);
                }
            }
            catch (WebSocketException)
            {
                // The app went away; its receive loop ends the session.
            }
            finally
            {
                _sending.Release();
            }
        }

        public async Task ReceiveMessageAsync(long id, string to, string text, CancellationToken cancel)
        {
            session.AddMessage(id, to, text);
            var present = (to == script.BotUserId && session.BotPresent) || (to.Length > 0 && to == script.BystanderUserId);
            await SendAsync(new { type = "sendResult", id, error = present ? 0 : 3 }, cancel);
            if (!present || to != script.BotUserId)
            {
                return;
            }

            if (script.BystanderUserId is { } bystander)
            {
                await SendAsync(new { type = "message", userId = bystander, message = JsonSerializer.Serialize(new { command = "bystander" }) }, cancel);
            }

            foreach (var command in script.Answers(text))
            {
                await SendAsync(new { type = "message", userId = script.BotUserId, message = command }, cancel);
            }
        }

        public async Task RunBotAsync(CancellationToken cancel)
        {
            try
            {
                await Task.Delay(script.EnterDelay, cancel);
                if (script.BystanderUserId is { } bystander)
                {
                    await SendAsync(new { type = "userJoined", userId = bystander, elapsed = 0 }, cancel);
                }

                if (script.Entry == BotEntry.Never)
                {
                    return;
                }

                session.BotPresent = true;
                if (script.Entry == BotEntry.Joins)
                {
                    await SendAsync(new { type = "userJoined", userId = script.BotUserId, elapsed = (int)script.EnterDelay.TotalMilliseconds }, cancel);
                }

                var video = script.Entry == BotEntry.VideoOnly ? SendVideoAsync(cancel) : Task.CompletedTask;
                await SpeakAsync(cancel);
                switch (script.Exit)
                {
                    case BotExit.Leaves:
                        session.BotPresent = false;
                        await SendAsync(new { type = "userLeft", userId = script.BotUserId, reason = 0 }, cancel);
                        break;
                    case BotExit.DropsConnection:
                        session.BotPresent = false;
                        socket.Abort();
                        return;
                }

                await video;
            }
            catch (OperationCanceledException)
            {
                // The app left.
            }
        }

        private async Task SpeakAsync(CancellationToken cancel)
        {
            var pcm = script.SpeechWave is { } wave ? SpeechAudio.FromWave(wave) : await SpeechAudio.SynthesiseAsync(script.SpeechText, cancel);
            foreach (var packet in AgentMedia.EncodeSpeech(pcm))
            {
                await SendAsync(AgentMedia.Frame(AgentMedia.AudioKind, script.BotUserId, packet), WebSocketMessageType.Binary, cancel);
            }
        }

        // Ten frames a second until the app leaves, at most a minute of them.
        private async Task SendVideoAsync(CancellationToken cancel)
        {
            for (var i = 0; i < MaxVideoFrames && socket.State == WebSocketState.Open; i++)
            {
                await SendAsync(AgentMedia.Frame(AgentMedia.VideoKind, script.BotUserId, AgentMedia.TestCard(i)), WebSocketMessageType.Binary, cancel);
                await Task.Delay(TimeSpan.FromMilliseconds(100), cancel);
            }
        }
    }
}
