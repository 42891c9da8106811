using System.Collections.Concurrent;
using Engine.Audio;
using Engine.Scene;

namespace VoiceChannel;

/// <summary>
/// Plays the remote users of a channel through the engine's mixer: one endless streamed clip whose
/// reader (on the audio thread) mixes every remote voice. The same reader hands the registered
/// audio-frame observer the frames it asked for: what is played back, each remote user before the
/// mix, and the mixed frame (played back plus what the local user sends, which the capture leaves
/// in <see cref="Recorded"/>). <see cref="Unregister"/> waits for a callback that is running.
/// </summary>
internal sealed class ChannelPlayback : IDisposable
{
    private readonly ConcurrentDictionary<uint, RemoteVoice> _voices = new();
    private readonly object _observerGate = new();
    private readonly Dictionary<uint, FrameCutter> _beforeMixing = new();
    private float[] _mono = [];
    private float[] _user = [];
    private float[] _mixed = [];
    private AudioFrameObserver? _observer;
    private AUDIO_FRAME_POSITION _positions;
    private (int Channels, int SamplesPerCall) _playbackShape = (2, 1024);
    private (int Channels, int SamplesPerCall) _mixedShape = (2, 1024);
    private FrameCutter? _playbackFrames;
    private FrameCutter? _mixedFrames;
    private volatile string _channelId = string.Empty;
    private SceneObject? _object;

    /// <summary>What the local user sends (16 kHz mono), for the mixed frames; 200 ms at the most.</summary>
    public SampleRing Recorded { get; } = new(VoiceCodec.SampleRate / 5);

    /// <summary>The shape of the playback frames (and of each user's before the mix); the rate is the channel's own.</summary>
    public int SetPlaybackParameters(int sampleRate, int channels, int samplesPerCall) =>
        SetShape(ref _playbackShape, sampleRate, channels, samplesPerCall);

    /// <summary>The shape of the mixed frames; the rate is the channel's own.</summary>
    public int SetMixedParameters(int sampleRate, int channels, int samplesPerCall) =>
        SetShape(ref _mixedShape, sampleRate, channels, samplesPerCall);

    /// <summary>Gives the observer the frames of the positions asked for (playback, mixed, before mixing).</summary>
    public void Register(AudioFrameObserver observer, AUDIO_FRAME_POSITION positions)
    {
        lock (_observerGate)
        {
            _observer = observer;
            _positions = positions;
            MakeCutters();
        }
    }

    public void Unregister()
    {
        lock (_observerGate)
        {
            _observer = null;
            _positions = AUDIO_FRAME_POSITION.AUDIO_FRAME_POSITION_NONE;
            MakeCutters();
        }
    }

    /// <summary>Starts playing the channel (main thread).</summary>
    public void Start(string channelId)
    {
        _channelId = channelId;
        if (_object is { IsDestroyed: false })
        {
            return;
        }

        Recorded.Clear();
        _object = new SceneObject("Voice channel playback");
        var source = _object.AddComponent<AudioSource>();
        source.Loop = true;
        source.Clip = AudioClip.Create("voice channel", int.MaxValue, 2, VoiceCodec.SampleRate, Read);
        source.Play();
    }

    public RemoteVoice VoiceOf(uint uid) => _voices.GetOrAdd(uid, _ => new RemoteVoice());

    // Under the observer's lock, so a block being read does not frame the user again once it is gone.
    public void Remove(uint uid)
    {
        lock (_observerGate)
        {
            _voices.TryRemove(uid, out _);
            _beforeMixing.Remove(uid);
        }
    }

    /// <summary>How much of the remote users' voice waits to be played, in milliseconds (the most of any user).</summary>
    public int BufferedMilliseconds() =>
        _voices.Values.Select(v => v.BufferedSamples).DefaultIfEmpty(0).Max() * 1000 / VoiceCodec.SampleRate;

    /// <summary>Stops playing and forgets every remote voice (main thread).</summary>
    public void Stop()
    {
        _voices.Clear();
        lock (_observerGate)
        {
            _beforeMixing.Clear();
        }

        if (_object is { IsDestroyed: false } playing)
        {
            playing.Destroy();
        }

        _object = null;
    }

    public void Dispose() => Stop();

    private int SetShape(ref (int Channels, int SamplesPerCall) shape, int sampleRate, int channels, int samplesPerCall)
    {
        if (sampleRate != VoiceCodec.SampleRate || channels is < 1 or > 2 || samplesPerCall <= 0)
        {
            return -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT;
        }

        lock (_observerGate)
        {
            shape = (channels, samplesPerCall);
            MakeCutters();
        }

        return 0;
    }

    // New cutters for the observer's frames (lock held); none for positions it did not ask for.
    private void MakeCutters()
    {
        _beforeMixing.Clear();
        _playbackFrames = Wants(AUDIO_FRAME_POSITION.AUDIO_FRAME_POSITION_PLAYBACK)
            ? new FrameCutter(_playbackShape.Channels, _playbackShape.SamplesPerCall, "playback", f => _observer?.OnPlaybackAudioFrame(_channelId, f))
            : null;
        _mixedFrames = Wants(AUDIO_FRAME_POSITION.AUDIO_FRAME_POSITION_MIXED)
            ? new FrameCutter(_mixedShape.Channels, _mixedShape.SamplesPerCall, "mixed", f => _observer?.OnMixedAudioFrame(_channelId, f))
            : null;
    }

    private bool Wants(AUDIO_FRAME_POSITION position) => _observer != null && (_positions & position) != 0;

    private FrameCutter UserFrames(uint uid)
    {
        if (!_beforeMixing.TryGetValue(uid, out var cutter))
        {
            cutter = new FrameCutter(_playbackShape.Channels, _playbackShape.SamplesPerCall, "before-mixing", f => _observer?.OnPlaybackAudioFrameBeforeMixing(_channelId, uid, f));
            _beforeMixing[uid] = cutter;
        }

        return cutter;
    }

    // The audio thread's block: every voice mixed in mono, written as stereo, and framed for the
    // observer, all under the observer's lock so that an unregister waits for it.
    private void Read(float[] data)
    {
        var frames = data.Length / 2;
        Grow(ref _mono, frames);
        Grow(ref _user, frames);
        Grow(ref _mixed, frames);
        var mono = _mono.AsSpan(0, frames);
        var mixed = _mixed.AsSpan(0, frames);
        mono.Clear();
        mixed.Clear();
        Recorded.MixInto(mixed);
        lock (_observerGate)
        {
            var perUser = Wants(AUDIO_FRAME_POSITION.AUDIO_FRAME_POSITION_BEFORE_MIXING);
            foreach (var (uid, voice) in _voices)
            {
                if (!perUser)
                {
                    voice.MixInto(mono);
                    continue;
                }

                var user = _user.AsSpan(0, frames);
                user.Clear();
                voice.MixInto(user);
                for (var i = 0; i < frames; i++)
                {
                    mono[i] += user[i];
                }

                UserFrames(uid).Add(user);
            }

            for (var i = 0; i < frames; i++)
            {
                var s = Math.Clamp(mono[i], -1f, 1f);
                mono[i] = s;
                mixed[i] += s;
                data[2 * i] = s;
                data[(2 * i) + 1] = s;
            }

            _playbackFrames?.Add(mono);
            _mixedFrames?.Add(mixed);
        }
    }

    private static void Grow(ref float[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new float[length];
        }
    }
}
