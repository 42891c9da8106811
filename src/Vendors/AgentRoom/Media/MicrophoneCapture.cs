using Concentus;
using Engine.Audio;
using Engine.Logging;

namespace AgentRoom.Media;

/// <summary>
/// The engine's microphone as the published audio: it records into a ring clip at the room's rate,
/// and each pump takes what was recorded since the last one, cut into 20 ms packets.
/// </summary>
internal sealed class MicrophoneCapture
{
    private const int RingSeconds = 4;

    private readonly IOpusEncoder _encoder = SpeechFrames.CreateEncoder();
    private readonly List<float> _pending = new();
    private float[] _read = [];
    private AudioClip? _clip;
    private int _last;

    public bool IsRunning => _clip != null;

    /// <summary>Starts recording; false when the machine has no microphone or it does not start.</summary>
    public bool Start()
    {
        if (_clip != null)
        {
            return true;
        }

        _clip = AudioSystem.Current.Microphone.Start(null, loop: true, RingSeconds, SpeechFrames.SampleRate);
        _last = 0;
        if (_clip == null)
        {
            EngineLog.Warning("The agent room has no microphone to publish.");
        }

        return _clip != null;
    }

    /// <summary>The packets of every whole frame recorded since the last call.</summary>
    public IReadOnlyList<byte[]> TakePackets()
    {
        if (_clip is not { } clip)
        {
            return [];
        }

        var position = AudioSystem.Current.Microphone.GetPosition(null);
        var count = (position - _last + clip.SampleFrames) % clip.SampleFrames;
        if (count > 0)
        {
            if (_read.Length < count)
            {
                _read = new float[count];
            }

            var first = Math.Min(count, clip.SampleFrames - _last);
            clip.GetData(_read.AsSpan(0, first), _last);
            clip.GetData(_read.AsSpan(first, count - first), 0);
            _pending.AddRange(_read.AsSpan(0, count));
            _last = position;
        }

        var packets = new List<byte[]>();
        var frame = new float[SpeechFrames.FrameSamples];
        while (_pending.Count >= SpeechFrames.FrameSamples)
        {
            _pending.CopyTo(0, frame, 0, frame.Length);
            _pending.RemoveRange(0, frame.Length);
            packets.Add(SpeechFrames.Encode(_encoder, frame));
        }

        return packets;
    }

    public void Stop()
    {
        if (_clip != null)
        {
            AudioSystem.Current.Microphone.End(null);
            _clip = null;
        }

        _pending.Clear();
    }
}
