using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using DevCloud.Faults;
using DevCloud.Speech;

namespace DevCloud.VoiceRoom;

/// <summary>
/// The voice channel's room server, a websocket at <see cref="PathOf"/>. A client's first message
/// is its join (app id, token, channel, uid); a wrong token, no app id or a bad channel name is
/// refused with the reason the client reports, and the connection closes. A member's voice frames
/// are relayed to everyone else in its channel; joins and goings are told to the others. With
/// the first client of a channel the scripted peer (<see cref="PeerUid"/>) joins and speaks
/// <see cref="PeerVoice"/> again and again (and, given a <see cref="PeerCamera"/>, sends its test
/// card as video). A member's binary frame longer than a 640 × 360 still is refused: the room closes
/// its connection with "message too big". Faults, taken at each join: <see cref="Fault.Stall"/>
/// (the member's leave is never answered), <see cref="Fault.ConnectionLost"/> (its connection is
/// cut a moment after the join), <see cref="Fault.PeerLeaves"/> (the peer speaks once and leaves).
/// A uid that is in the channel already (the peer's among them) is refused, so one holder of the
/// shared token cannot push another out; only a member whose connection has already broken is
/// replaced, as a client that comes back after a cut is. Tokens are compared, never written anywhere.
/// </summary>
public sealed class VoiceRoomService(FaultScript faults, DevCloudOptions options) : IDevCloudService
{
    public const string ServiceName = "voiceroom";
    public const string PathOf = "/voice/v1/room";
    public const uint PeerUid = 9000;

    /// <summary>The reasons a join is refused with (the client's connection-change reasons).</summary>
    public const int InvalidAppId = 6;
    public const int InvalidChannelName = 7;
    public const int InvalidToken = 8;
    public const int RejectedByServer = 10;

    private const int MaxChannelName = 64;

    private readonly ConcurrentDictionary<string, Room> _rooms = new(StringComparer.Ordinal);

    // Held while members enter and leave, so a room is never dropped while someone is joining it.
    private readonly object _gate = new();
    private readonly Lazy<Task<float[]>> _defaultVoice = new(() => DefaultVoiceAsync());
    private int _nextUid = 100_000;

    public string Name => ServiceName;

    /// <summary>What the scripted peer says (16 kHz mono); null: a short sentence of synthesised speech.</summary>
    public float[]? PeerVoice { get; set; }

    /// <summary>The pause between two times the peer speaks.</summary>
    public TimeSpan PeerPause { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The scripted peer's camera: it sends a moving test card of that size and rate while it is in a room; null: no video.</summary>
    public PeerCamera? PeerCamera { get; set; }

    /// <summary>Whether the peer joins channels at all.</summary>
    public bool PeerEnabled { get; set; } = true;

    /// <summary>The members of a channel now, each with the voice frames it has sent.</summary>
    public IReadOnlyList<(uint Uid, long VoiceFrames)> MembersOf(string channel) =>
        _rooms.TryGetValue(channel, out var room) ? [.. room.Members.Select(m => (m.Uid, m.VoiceFrames))] : [];

    /// <summary>The video stills a member of a channel has sent so far (0 when it is not there).</summary>
    public long VideoFramesOf(string channel, uint uid) =>
        _rooms.TryGetValue(channel, out var room) ? room.Members.FirstOrDefault(m => m.Uid == uid)?.VideoFrames ?? 0 : 0;

    public void Map(IEndpointRouteBuilder routes) =>
        WebSocketEndpoint.Map(routes, PathOf, ServeAsync);

    public IEnumerable<(string Label, string Address)> Describe(Uri baseAddress) =>
        [("voice room websocket", "ws://" + baseAddress.Authority + PathOf)];

    // 24 kHz speech brought to the room's 16 kHz by linear interpolation.
    private static async Task<float[]> DefaultVoiceAsync()
    {
        var pcm = await SpeechAudio.SynthesiseAsync("Hello from the voice room.", CancellationToken.None);
        var input = new float[pcm.Length / 2];
        for (var i = 0; i < input.Length; i++)
        {
            input[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(2 * i)) / 32768f;
        }

        var output = new float[(int)((long)input.Length * ScriptedPeer.SampleRate / SpeechAudio.SampleRate)];
        for (var i = 0; i < output.Length; i++)
        {
            var at = (double)i * SpeechAudio.SampleRate / ScriptedPeer.SampleRate;
            var j = (int)at;
            var next = Math.Min(j + 1, input.Length - 1);
            output[i] = (float)(input[j] + ((input[next] - input[j]) * (at - j)));
        }

        return output;
    }

    private static bool IsChannelName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxChannelName && name.All(c => c > ' ' && c < 0x7F);

    private static async Task<(WebSocketMessageType Type, int Length)> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                throw new InvalidDataException("frame too long");
            }

            var received = await socket.ReceiveAsync(buffer.AsMemory(length), cancel);
            length += received.Count;
            if (received.MessageType == WebSocketMessageType.Close || received.EndOfMessage)
            {
                return (received.MessageType, length);
            }
        }
    }

    private static async Task RefuseAsync(WebSocket socket, int reason, string message, CancellationToken cancel)
    {
        await socket.SendAsync(new RoomFrame { Type = "refused", Reason = reason, Message = message }.ToUtf8(), WebSocketMessageType.Text, true, cancel);
        await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, message, cancel);
    }

    private async Task ServeAsync(WebSocket socket, CancellationToken aborted)
    {
        var buffer = new byte[RoomFrame.MaxBytes];
        RoomFrame? join;
        using (var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted))
        {
            wait.CancelAfter(options.JoinDeadline);
            try
            {
                var (type, length) = await ReceiveAsync(socket, buffer, wait.Token);
                join = type == WebSocketMessageType.Text ? RoomFrame.Parse(buffer.AsSpan(0, length)) : null;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidDataException)
            {
                return;
            }
        }

        if (join is not { Type: "join" })
        {
            await socket.CloseAsync(WebSocketCloseStatus.ProtocolError, "the first message is the join", aborted);
            return;
        }

        if (string.IsNullOrEmpty(join.AppId))
        {
            await RefuseAsync(socket, InvalidAppId, "invalid app id", aborted);
            return;
        }

        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(join.Token ?? string.Empty), Encoding.UTF8.GetBytes(options.VoiceRoomToken)))
        {
            await RefuseAsync(socket, InvalidToken, "invalid token", aborted);
            return;
        }

        if (!IsChannelName(join.Channel))
        {
            await RefuseAsync(socket, InvalidChannelName, "invalid channel name", aborted);
            return;
        }

        await MemberAsync(socket, join, faults.Take(ServiceName), aborted);
    }

    private async Task MemberAsync(WebSocket socket, RoomFrame join, Fault fault, CancellationToken aborted)
    {
        var voice = PeerEnabled ? PeerVoice ?? await _defaultVoice.Value : null;
        if (Enter(join.Channel!, join.Uid, socket, voice, fault) is not ({ } room, { } member))
        {
            await RefuseAsync(socket, RejectedByServer, "uid in use", aborted);
            return;
        }

        var uid = member.Uid;
        var buffer = new byte[RoomFrame.MaxMediaBytes];
        using var session = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        var sending = member.SendLoopAsync(session.Token);

        if (fault == Fault.ConnectionLost)
        {
            _ = Task.Delay(TimeSpan.FromMilliseconds(500), CancellationToken.None).ContinueWith(_ => socket.Abort(), TaskScheduler.Default);
        }

        var reason = 1; // dropped, unless it leaves
        try
        {
            while (true)
            {
                var (type, length) = await ReceiveAsync(socket, buffer, session.Token);
                if (type == WebSocketMessageType.Close)
                {
                    break;
                }

                if (type == WebSocketMessageType.Binary)
                {
                    if (RoomFrame.Relayed(uid, buffer.AsSpan(0, length)) is { } relayed)
                    {
                        member.Count(relayed[0]);
                        room.Relay(uid, relayed);
                    }

                    continue;
                }

                if (length > RoomFrame.MaxBytes)
                {
                    throw new InvalidDataException("a text frame too long");
                }

                if (RoomFrame.Parse(buffer.AsSpan(0, length)) is { Type: "leave" } && fault != Fault.Stall)
                {
                    reason = 0;
                    member.Send(new RoomFrame { Type = "left", Uid = uid });
                    Leave(room, member, reason); // closes the member's queue once "left" is in it
                    await sending;
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, session.Token);
                    return;
                }
            }
        }
        catch (InvalidDataException)
        {
            // A frame longer than the room takes: the member is dropped and told why.
            Leave(room, member, reason);
            await sending;
            await CloseQuietlyAsync(socket, WebSocketCloseStatus.MessageTooBig, $"a frame longer than the room takes ({RoomFrame.MaxMediaBytes} bytes of media, {RoomFrame.MaxBytes} of text)");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // A connection that broke: the member is gone, dropped.
        }
        finally
        {
            Leave(room, member, reason);
            await session.CancelAsync();
            await sending;
        }
    }

    // The new member in its channel, told who is there (and the peer brought in with the first
    // client), or null when the uid asked for is taken. Uid 0 asks for a free one.
    private (Room Room, RoomMember Member)? Enter(string channel, uint asked, WebSocket socket, float[]? voice, Fault fault)
    {
        lock (_gate)
        {
            var existing = _rooms.TryGetValue(channel, out var found) ? found : null;
            var uid = asked;
            while (uid == 0 || (asked == 0 && (existing?.InUse(uid) ?? false)))
            {
                uid = (uint)Interlocked.Increment(ref _nextUid);
            }

            if ((existing?.InUse(uid) ?? false) || (uid == PeerUid && voice != null))
            {
                return null;
            }

            var room = existing ?? _rooms.GetOrAdd(channel, name => new Room(name));
            var member = new RoomMember(uid, socket);
            member.Send(new RoomFrame { Type = "joined", Uid = uid, Users = room.UidsBesides(uid) });
            room.Add(member);
            if (voice != null && room.Peer == null)
            {
                var peer = new ScriptedPeer(room, _gate, PeerUid, voice, PeerPause, fault == Fault.PeerLeaves) { Camera = PeerCamera };
                room.Peer = peer;
                room.Add(peer.Member);
                _ = Task.Run(() => peer.RunAsync(CancellationToken.None), CancellationToken.None);
            }

            return (room, member);
        }
    }

    private static async Task CloseQuietlyAsync(WebSocket socket, WebSocketCloseStatus status, string why)
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await socket.CloseOutputAsync(status, why, limit.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The client went already; there is nobody left to tell.
        }
    }

    // A member goes; a room nobody is left in goes with it.
    private void Leave(Room room, RoomMember member, int reason)
    {
        lock (_gate)
        {
            room.Remove(member, reason);
            if (room.Members.Count == 0)
            {
                ((ICollection<KeyValuePair<string, Room>>)_rooms).Remove(new(room.Name, room));
            }
        }
    }
}
