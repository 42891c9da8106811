/*
 * Receives the voice engine's callbacks and passes them to the one AgoraClient given at
 * construction, which InitEngine does before it registers the handler. Most callbacks only write a
 * line to the client's log. The others drive the client: connection changes set the state that its
 * LeaveChannel polls, users coming and going create and destroy video views, and effect and mixing
 * events reach the sound bridges' subscribers.
 */
using System.Globalization;
using Engine.Scene;
using VoiceChannel;

namespace Assets.Scripts.RTC;

/// <summary>The voice engine's events for the client: logged, and kept where the client needs them.</summary>
public class UserEventHandler3 : RtcEngineEventHandler
{
    public readonly AgoraClient _videoSample;

    public UserEventHandler3(AgoraClient videoSample)
    {
        _videoSample = videoSample;
    }

    public override void OnError(int err, string msg)
    {
        _videoSample.Log.UpdateLog(Format("OnError err: {0}, msg: {1}", err, msg));
        _videoSample.Log.UpdateError("Rtc Error with error code" + err + msg);
    }

    public override void OnAudioEffectFinished(int soundId) => _videoSample.EffectCompleted(soundId);

    public override void OnUplinkNetworkInfoUpdated(UplinkNetworkInfo info) => _videoSample.Log.UpdateLog("OnUplinkNetworkInfoUpdated");

    public override void OnDownlinkNetworkInfoUpdated(DownlinkNetworkInfo info) => _videoSample.Log.UpdateLog("OnDownlinkNetworkInfoUpdated");

    public override void OnAudioMixingStateChanged(AUDIO_MIXING_STATE_TYPE state, AUDIO_MIXING_REASON_TYPE reason)
    {
        // An exception thrown by the subscriber is logged here, so it does not travel back into
        // the engine code that raised the event.
        try
        {
            _videoSample.onMixedStateChanged?.Invoke(state, reason);
        }
        catch (Exception e)
        {
            _videoSample.Log.UpdateError("OnAudioMixingStateChanged failed: " + e);
        }
    }

    public override void OnJoinChannelSuccess(RtcConnection connection, int elapsed)
    {
        var build = 0;
        // Without an engine GetVersion is not called, so the version is logged as empty and the
        // build stays 0.
        var version = _videoSample.RtcEngine?.GetVersion(ref build) ?? string.Empty;
        _videoSample.Log.UpdateLog("Agora: OnJoinChannelSuccess ");
        _videoSample.Log.UpdateLog(Format("sdk version: ${0}", version));
        _videoSample.Log.UpdateLog(Format("sdk build: ${0}", build));
        _videoSample.Log.UpdateLog(Format("OnJoinChannelSuccess channelName: {0}, uid: {1}, elapsed: {2}", connection.ChannelId, connection.LocalUid, elapsed));
    }

    public override void OnRejoinChannelSuccess(RtcConnection connection, int elapsed) => _videoSample.Log.UpdateLog("OnRejoinChannelSuccess");

    public override void OnLeaveChannel(RtcConnection connection, RtcStats stats) => _videoSample.Log.UpdateLog("OnLeaveChannel " + connection.ChannelId);

    public override void OnRtcStats(RtcConnection connection, RtcStats stats)
    {
    }

    public override void OnClientRoleChanged(RtcConnection connection, CLIENT_ROLE_TYPE oldRole, CLIENT_ROLE_TYPE newRole) =>
        _videoSample.Log.UpdateLog(Format("OnClientRoleChanged {0} {1}", oldRole, newRole));

    public override void OnUserJoined(RtcConnection connection, uint remoteUid, int elapsed)
    {
        _videoSample.Log.UpdateLog(Format("OnUserJoined uid: ${0} elapsed: ${1}", remoteUid, elapsed));
        // MakeVideoView does nothing when an object named after the uid exists, so a repeated join
        // adds no second view.
        _videoSample.MakeVideoView(remoteUid, _videoSample._channelName);
    }

    public override void OnUserOffline(RtcConnection connection, uint remoteUid, USER_OFFLINE_REASON_TYPE reason)
    {
        _videoSample.Log.UpdateLog(Format("OnUserOffLine uid: ${0}, reason: ${1}", remoteUid, (int)reason));
        // The lookup must format the uid exactly as MakeVideoView names the object: uid 42 is
        // found as "42". With no such object nothing is destroyed.
        SceneGraph.Find(remoteUid.ToString(CultureInfo.InvariantCulture))?.Destroy();
    }

    public override void OnConnectionStateChanged(RtcConnection connection, CONNECTION_STATE_TYPE state, CONNECTION_CHANGED_REASON_TYPE reason)
    {
        // LeaveChannel checks this field once a second, at most ten times, so storing the
        // disconnected state here is what ends its wait early.
        _videoSample.state = state;
        _videoSample.Log.UpdateLog(Format("OnConnectionStateChanged state: {0} + reason: {1}", (int)state, (int)reason));
    }

    /// <summary>
    /// The dollar sign in formats such as "${0}" is literal text, so uid 42 is logged as "$42".
    /// </summary>
    private static string Format(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}
