/*
 * Turns the voice engine's callbacks into plain text lines so that a test can wait for them and
 * check their order. Each override formats its arguments and passes the line to Add, which appends
 * it to Events and notes whether the call came off the main thread. Statistics and network reports
 * are also kept as objects, for tests that need their numbers. Nothing here is locked.
 */
using Engine.Threading;

namespace VoiceChannel.Tests;

/// <summary>Writes down every event as a line, and checks each came on the main thread.</summary>
internal sealed class RecordingHandler : RtcEngineEventHandler
{
    public List<string> Events { get; } = new();

    public bool OffMainThread { get; private set; }

    /// <summary>Each call statistics event, with the position its line took in <see cref="Events"/>.</summary>
    public List<(int Index, RtcStats Stats)> Stats { get; } = new();

    public List<UplinkNetworkInfo> Uplink { get; } = new();

    public List<DownlinkNetworkInfo> Downlink { get; } = new();

    public override void OnError(int err, string msg) => Add($"error {err}");

    public override void OnAudioEffectFinished(int soundId) => Add($"effect finished {soundId}");

    public override void OnAudioMixingStateChanged(AUDIO_MIXING_STATE_TYPE state, AUDIO_MIXING_REASON_TYPE reason) => Add($"mixing {state} {reason}");

    public override void OnRtcStats(RtcConnection connection, RtcStats stats)
    {
        // The position is taken before Add runs, so it is the index the next line will get: with
        // four lines recorded, Index is 4 and Events[4] is this stats line. Swapping the two calls
        // would make it one too high.
        Stats.Add((Events.Count, stats));
        Add($"stats {connection.ChannelId}");
    }

    public override void OnUplinkNetworkInfoUpdated(UplinkNetworkInfo info)
    {
        // Stored before its line is added, so a test that sees "uplink" also finds the report.
        Uplink.Add(info);
        Add("uplink");
    }

    public override void OnDownlinkNetworkInfoUpdated(DownlinkNetworkInfo info)
    {
        Downlink.Add(info);
        Add("downlink");
    }

    public override void OnJoinChannelSuccess(RtcConnection connection, int elapsed) => Add($"joined {connection.ChannelId} {connection.LocalUid}");

    public override void OnRejoinChannelSuccess(RtcConnection connection, int elapsed) => Add("rejoined");

    public override void OnLeaveChannel(RtcConnection connection, RtcStats stats) => Add($"left {connection.ChannelId}");

    public override void OnUserJoined(RtcConnection connection, uint remoteUid, int elapsed) => Add($"user joined {remoteUid}");

    public override void OnUserOffline(RtcConnection connection, uint remoteUid, USER_OFFLINE_REASON_TYPE reason) => Add($"user offline {remoteUid} {reason}");

    public override void OnConnectionStateChanged(RtcConnection connection, CONNECTION_STATE_TYPE state, CONNECTION_CHANGED_REASON_TYPE reason) => Add($"{state} {reason}");

    /// <summary>
    /// Matches the whole line, not a part of it, so a test must spell out each argument the
    /// override formats.
    /// </summary>
    public bool Has(string line) => Events.Contains(line);

    private void Add(string line)
    {
        // Once set, the flag stays set, so one check at the end of a test covers the events before
        // it.
        OffMainThread |= !MainThread.IsCurrent;
        Events.Add(line);
    }
}
