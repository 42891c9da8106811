namespace VoiceChannel;

/// <summary>
/// The voice channel engine. Every call is made on the main thread and answers 0, or a negative
/// <see cref="ERROR_CODE_TYPE"/>; what happens later is reported through the event handler. Sound
/// effects and audio mixing play on this machine through the engine's mixer (and, unless they
/// are local-only, also go to the channel with the microphone).
/// </summary>
public interface IRtcEngine : IDisposable
{
    int Initialize(RtcEngineContext context);

    int InitEventHandler(RtcEngineEventHandler engineEventHandler);

    string GetVersion(ref int build);

    int EnableAudio();

    int SetDefaultAudioRouteToSpeakerphone(bool defaultToSpeaker);

    /// <summary>Turns video on: the camera (a test card) runs while in a channel, and the others' video is decoded for surfaces.</summary>
    int EnableVideo();

    /// <summary>The camera's size and frame rate (each side 1 to 1920 pixels, 1 to 60 frames a second); else ERR_INVALID_ARGUMENT.</summary>
    int SetVideoEncoderConfiguration(VideoEncoderConfiguration config);

    int SetChannelProfile(CHANNEL_PROFILE_TYPE profile);

    int SetClientRole(CLIENT_ROLE_TYPE role);

    int SetPlaybackAudioFrameParameters(int sampleRate, int channel, RAW_AUDIO_FRAME_OP_MODE_TYPE mode, int samplesPerCall);

    int SetMixedAudioFrameParameters(int sampleRate, int channel, int samplesPerCall);

    int RegisterAudioFrameObserver(AudioFrameObserver observer, int position, OBSERVER_MODE mode);

    /// <summary>Removes the observer; when this returns, no callback of it is running or will run.</summary>
    int UnRegisterAudioFrameObserver();

    int JoinChannel(string token, string channelId, string info, uint uid);

    int UpdateChannelMediaOptions(ChannelMediaOptions options);

    int LeaveChannel();

    int PreloadEffect(int soundId, string filePath, int startPos);

    /// <summary>
    /// Plays an effect: loop count 0 once, n n + 1 times, -1 until stopped; pitch 0.5 to 2.0 is the
    /// playback rate (1 unchanged); pan -1 (left) to 1 (right), 0 centred; gain 0 to 100. A value
    /// out of its range answers ERR_INVALID_ARGUMENT.
    /// </summary>
    int PlayEffect(int soundId, string filePath, int loopCount, double pitch, double pan, int gain, bool publish, int startPos);

    int PauseEffect(int soundId);

    int ResumeEffect(int soundId);

    int StopEffect(int soundId);

    int UnloadAllEffects();

    int StartAudioMixing(string filePath, bool loopback, int cycle, int startPos);

    int StopAudioMixing();

    int AdjustAudioMixingVolume(int volume);
}
