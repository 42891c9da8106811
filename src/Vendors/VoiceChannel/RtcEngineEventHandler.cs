namespace VoiceChannel;

/// <summary>
/// The engine's events. An app derives from it and overrides what it wants; the engine queues
/// every event and delivers it on the main thread, in the order it happened.
/// </summary>
public class RtcEngineEventHandler
{
    public virtual void OnError(int err, string msg)
    {
    }

    public virtual void OnAudioEffectFinished(int soundId)
    {
    }

    public virtual void OnUplinkNetworkInfoUpdated(UplinkNetworkInfo info)
    {
    }

    public virtual void OnDownlinkNetworkInfoUpdated(DownlinkNetworkInfo info)
    {
    }

    public virtual void OnAudioMixingStateChanged(AUDIO_MIXING_STATE_TYPE state, AUDIO_MIXING_REASON_TYPE reason)
    {
    }

    public virtual void OnJoinChannelSuccess(RtcConnection connection, int elapsed)
    {
    }

    public virtual void OnRejoinChannelSuccess(RtcConnection connection, int elapsed)
    {
    }

    public virtual void OnLeaveChannel(RtcConnection connection, RtcStats stats)
    {
    }

    public virtual void OnRtcStats(RtcConnection connection, RtcStats stats)
    {
    }

    public virtual void OnUserJoined(RtcConnection connection, uint remoteUid, int elapsed)
    {
    }

    public virtual void OnUserOffline(RtcConnection connection, uint remoteUid, USER_OFFLINE_REASON_TYPE reason)
    {
    }

    public virtual void OnClientRoleChanged(RtcConnection connection, CLIENT_ROLE_TYPE oldRole, CLIENT_ROLE_TYPE newRole)
    {
    }

    public virtual void OnConnectionStateChanged(RtcConnection connection, CONNECTION_STATE_TYPE state, CONNECTION_CHANGED_REASON_TYPE reason)
    {
    }
}
