using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace DevCloud.VoiceRoom;

/// <summary>One channel: its members by uid, and the voice, video and news relayed between them.</summary>
internal sealed class Room(string name)
{
    private readonly ConcurrentDictionary<uint, RoomMember> _members = new();

    public string Name { get; } = name;

    /// <summary>The scripted peer speaking in this room, if one is (changed under the service's lock).</summary>
    public ScriptedPeer? Peer { get; set; }

    public IReadOnlyCollection<RoomMember> Members => [.. _members.Values];

    /// <summary>Whether a client (not only the scripted peer) is in the room.</summary>
    public bool HasClients => _members.Values.Any(m => m.Socket != null);

    /// <summary>Whether <paramref name="uid"/> belongs to the peer or to a client whose connection is still open.</summary>
    public bool InUse(uint uid) =>
        _members.TryGetValue(uid, out var member) && (member.Socket == null || member.Socket.State == WebSocketState.Open);

    /// <summary>Adds a member and tells the others; a member with the same uid whose connection broke is replaced (a client that came back).</summary>
    public void Add(RoomMember member)
    {
        if (_members.TryRemove(member.Uid, out var replaced))
        {
            replaced.Close();
            replaced.Socket?.Abort();
        }

        _members[member.Uid] = member;
        Broadcast(member.Uid, new RoomFrame { Type = "user-joined", Uid = member.Uid });
    }

    /// <summary>Removes a member (only that one, not one that replaced it) and tells the others why it went.</summary>
    public bool Remove(RoomMember member, int reason)
    {
        if (!((ICollection<KeyValuePair<uint, RoomMember>>)_members).Remove(new(member.Uid, member)))
        {
            return false;
        }

        member.Close();
        Broadcast(member.Uid, new RoomFrame { Type = "user-offline", Uid = member.Uid, Reason = reason });
        return true;
    }

    public uint[] UidsBesides(uint uid) => [.. _members.Keys.Where(u => u != uid)];

    public void Broadcast(uint from, RoomFrame message)
    {
        var bytes = message.ToUtf8();
        foreach (var member in _members.Values.Where(m => m.Uid != from))
        {
            member.Send(WebSocketMessageType.Text, bytes);
        }
    }

    public void Relay(uint from, byte[] frame)
    {
        foreach (var member in _members.Values.Where(m => m.Uid != from))
        {
            member.Send(WebSocketMessageType.Binary, frame);
        }
    }
}
