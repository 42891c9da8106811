namespace VoiceChannel;

/// <summary>
/// Hears the engine's raw audio. The engine calls it on its audio thread, never on the main
/// thread; a callback must be quick. The results say whether the frame is valid (read-only
/// observers return true).
/// </summary>
public class AudioFrameObserver
{
    /// <summary>What the channel plays back: every remote user mixed, at the playback-frame parameters.</summary>
    public virtual bool OnPlaybackAudioFrame(string channelId, AudioFrame audioFrame) => true;

    /// <summary>What the local user sends and what the channel plays back, mixed, at the mixed-frame parameters.</summary>
    public virtual bool OnMixedAudioFrame(string channelId, AudioFrame audioFrame) => true;

    /// <summary>One remote user's audio before it is mixed, at the playback-frame parameters.</summary>
    public virtual bool OnPlaybackAudioFrameBeforeMixing(string channelId, uint uid, AudioFrame audioFrame) => true;
}
