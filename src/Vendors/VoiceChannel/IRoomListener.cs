namespace VoiceChannel;

/// <summary>What a room connection reports, on its own thread.</summary>
internal interface IRoomListener
{
    /// <summary>The server took the join (again, after a lost connection, when <paramref name="rejoin"/>).</summary>
    void Joined(uint uid, IReadOnlyList<uint> users, bool rejoin);

    /// <summary>The server refused the join; the connection has ended.</summary>
    void Refused(int reason, string message);

    void UserJoined(uint uid);

    void UserOffline(uint uid, USER_OFFLINE_REASON_TYPE reason);

    void Voice(uint uid, ushort sequence, ReadOnlySpan<byte> packet);

    /// <summary>A user's video still (a JPEG image, not checked yet).</summary>
    void Video(uint uid, ReadOnlySpan<byte> jpeg);

    /// <summary>The connection broke; it is being made again.</summary>
    void Lost();
}
