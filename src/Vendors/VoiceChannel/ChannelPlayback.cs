using System.Buffers.Binary;
using System.Collections.Concurrent;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;

namespace VoiceChannel;

/// <summary>
/// Plays the remote users of a channel through the engine's mixer: one endless streamed clip whose
/// reader (on the audio thread) mixes every remote voice. The same reader hands what it plays to
/// the registered audio-frame observer, in blocks of the playback-frame parameters' size, as 16-bit
/// PCM; <see cref="Unregister"/> waits for a callback that is running.
/// </summary>
internal sealed class ChannelPlayback : IDisposable
{
    private readonly ConcurrentDictionary<uint, RemoteVoice> _voices = new();
    private readonly object _observerGate = new();
    private float[] _mono = [];
    private AudioFrameObserver? _observer;
    private PlaybackFrameParameters _parameters = new(VoiceCodec.SampleRate, 2, 1024);
    private byte[] _frameBytes = [];
    private int _framed;
    private string _channelId = string.Empty;
    private SceneObject? _object;

    /// <summary>The parameters of the observer's playback frames; the rate is the channel's own.</summary>
    public int SetParameters(int sampleRate, int channels, int samplesPerCall)
    {
        if (sampleRate != VoiceCodec.SampleRate || channels is < 1 or > 2 || samplesPerCall <= 0)
        {
            return -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT;
        }

        lock (_observerGate)
        {
            _parameters = new PlaybackFrameParameters(sampleRate, channels, samplesPerCall);
            _frameBytes = new byte[samplesPerCall * channels * 2];
            _framed = 0;
        }

        return 0;
    }

    public void Register(AudioFrameObserver observer)
    {
        lock (_observerGate)
        {
            _observer = observer;
            _frameBytes = new byte[_parameters.SamplesPerCall * _parameters.Channels * 2];
            _framed = 0;
        }
    }

    public void Unregister()
    {
        lock (_observerGate)
        {
            _observer = null;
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

        _object = new SceneObject("Voice channel playback");
        var source = _object.AddComponent<AudioSource>();
        source.Loop = true;
        source.Clip = AudioClip.Create("voice channel", int.MaxValue, 2, VoiceCodec.SampleRate, Read);
        source.Play();
    }

    public RemoteVoice VoiceOf(uint uid) => _voices.GetOrAdd(uid, _ => new RemoteVoice());

    public void Remove(uint uid) => _voices.TryRemove(uid, out _);

    /// <summary>Stops playing and forgets every remote voice (main thread).</summary>
    public void Stop()
    {
        _voices.Clear();
        if (_object is { IsDestroyed: false } playing)
        {
            playing.Destroy();
        }

        _object = null;
    }

    public void Dispose() => Stop();

    // The audio thread's block: every voice mixed in mono, written as stereo, and framed for the observer.
    private void Read(float[] data)
    {
        var frames = data.Length / 2;
        if (_mono.Length < frames)
        {
            _mono = new float[frames];
        }

        var mono = _mono.AsSpan(0, frames);
        mono.Clear();
        foreach (var voice in _voices.Values)
        {
            voice.MixInto(mono);
        }

        for (var i = 0; i < frames; i++)
        {
            var s = Math.Clamp(mono[i], -1f, 1f);
            mono[i] = s;
            data[2 * i] = s;
            data[(2 * i) + 1] = s;
        }

        Observe(mono);
    }

    private void Observe(ReadOnlySpan<float> mono)
    {
        lock (_observerGate)
        {
            var observer = _observer;
            if (observer == null)
            {
                return;
            }

            var channels = _parameters.Channels;
            var frameLength = _frameBytes.Length;
            foreach (var sample in mono)
            {
                var pcm = (short)Math.Round(sample * short.MaxValue);
                for (var c = 0; c < channels; c++, _framed += 2)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(_frameBytes.AsSpan(_framed), pcm);
                }

                if (_framed == frameLength)
                {
                    _framed = 0;
                    Deliver(observer, channels);
                }
            }
        }
    }

    // An observer that throws loses that frame only: the channel's sound plays on.
    private void Deliver(AudioFrameObserver observer, int channels)
    {
        try
        {
            observer.OnPlaybackAudioFrame(_channelId, new AudioFrame
            {
                SamplesPerChannel = _parameters.SamplesPerCall,
                Channels = channels,
                SamplesPerSec = _parameters.SampleRate,
                RawBuffer = _frameBytes,
                RenderTimeMs = Environment.TickCount64,
            });
        }
        catch (Exception e)
        {
            EngineLog.Error("An audio-frame observer failed on a playback frame.");
            EngineLog.Exception(e);
        }
    }

    private sealed record PlaybackFrameParameters(int SampleRate, int Channels, int SamplesPerCall);
}
