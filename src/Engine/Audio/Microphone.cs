using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// The engine's microphone: a device list and, per device, a recording into a looping ring clip
/// with a write position. This machine has no capture device, so the one device is a virtual
/// microphone fed by a tone, a WAV file or a test's samples (a setting chooses); settings also give
/// "no device" and "a device whose start fails". Recording advances with the mixer's frames on the
/// audio thread, so it keeps real time under the null sink and exact time under the manual sink.
/// Main-thread calls take the mixer's lock.
/// </summary>
public sealed class Microphone
{
    /// <summary>The name of the virtual microphone in the device list.</summary>
    public const string VirtualDeviceName = "Virtual microphone";

    private readonly AudioSettings _settings;
    private readonly Queue<float> _fed = new();
    private object _gate = new();
    private Recording? _recording;

    internal Microphone(AudioSettings settings)
    {
        _settings = settings;
    }

    /// <summary>The device names; empty when the machine has no microphone.</summary>
    public IReadOnlyList<string> Devices => _settings.Microphone == MicrophoneInput.NoDevice ? [] : [VirtualDeviceName];

    internal void UseGate(object gate) => _gate = gate;

    /// <summary>
    /// Starts recording on a device (null or empty: the first) into a ring clip of
    /// <paramref name="lengthSeconds"/> seconds of mono samples at <paramref name="frequency"/>.
    /// Null when there is no such device or it does not start. A running recording restarts.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSeconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (!IsDevice(deviceName))
        {
            return null;
        }

        if (_settings.Microphone == MicrophoneInput.StartFails)
        {
            EngineLog.Warning($"The microphone \"{VirtualDeviceName}\" did not start.");
            return null;
        }

        var clip = new AudioClip("Microphone", 1, frequency, new float[lengthSeconds * frequency]);
        var feed = MakeFeed(frequency);
        lock (_gate)
        {
            _recording = new Recording(clip, loop, frequency, feed);
        }

        return clip;
    }

    /// <summary>The sample frame of the ring clip that the device writes next; 0 when it does not record.</summary>
    public int GetPosition(string? deviceName)
    {
        lock (_gate)
        {
            return IsDevice(deviceName) && _recording is { } r ? r.Position : 0;
        }
    }

    /// <summary>
    /// How many samples the device has written since its recording started, as one 64-bit count
    /// that never wraps (the ring position is this count modulo the clip's length); 0 when it does
    /// not record.
    /// </summary>
    public long GetRecordedSamples(string? deviceName)
    {
        lock (_gate)
        {
            return IsDevice(deviceName) && _recording is { } r ? r.Recorded : 0;
        }
    }

    public bool IsRecording(string? deviceName)
    {
        lock (_gate)
        {
            return IsDevice(deviceName) && _recording is { Running: true };
        }
    }

    /// <summary>Ends the device's recording; its clip keeps what was recorded.</summary>
    public void End(string? deviceName)
    {
        lock (_gate)
        {
            if (IsDevice(deviceName))
            {
                _recording = null;
            }
        }
    }

    /// <summary>Queues samples for the virtual microphone when it is fed by a test (any thread).</summary>
    public void Feed(ReadOnlySpan<float> samples)
    {
        lock (_gate)
        {
            foreach (var s in samples)
            {
                _fed.Enqueue(s);
            }
        }
    }

    /// <summary>Records what the device heard during <paramref name="outputFrames"/> output frames (audio thread, lock held).</summary>
    internal void Advance(int outputFrames) => _recording?.Advance(outputFrames);

    private bool IsDevice(string? name) =>
        _settings.Microphone != MicrophoneInput.NoDevice && (string.IsNullOrEmpty(name) || name == VirtualDeviceName);

    private Action<Span<float>> MakeFeed(int frequency)
    {
        switch (_settings.Microphone)
        {
            case MicrophoneInput.WavFile:
                var file = _settings.MicrophoneFile ?? throw new InvalidOperationException("The microphone plays a WAV file, but no file is set.");
                var clip = AudioClip.Decode(File.ReadAllBytes(file), AudioEncoding.Wav, "microphone file");
                var samples = Resampling.ToRate(Resampling.Mono(clip), clip.Frequency, frequency);
                var next = 0;
                return target =>
                {
                    for (var i = 0; i < target.Length; i++, next = (next + 1) % samples.Length)
                    {
                        target[i] = samples[next];
                    }
                };
            case MicrophoneInput.Feeder:
                return target =>
                {
                    for (var i = 0; i < target.Length; i++)
                    {
                        target[i] = _fed.TryDequeue(out var s) ? s : 0f;
                    }
                };
            default:
                var step = 2 * Math.PI * _settings.ToneFrequency / frequency;
                var phase = 0.0;
                return target =>
                {
                    for (var i = 0; i < target.Length; i++, phase += step)
                    {
                        target[i] = (float)(0.3 * Math.Sin(phase));
                    }

                    phase %= 2 * Math.PI;
                };
        }
    }

    /// <summary>One running recording: the ring clip, its write position and the feed that fills it.</summary>
    private sealed class Recording(AudioClip clip, bool loop, int frequency, Action<Span<float>> feed)
    {
        private float[] _block = [];
        private long _owed;

        public int Position { get; private set; }

        public bool Running { get; private set; } = true;

        public long Recorded { get; private set; }

        public void Advance(int outputFrames)
        {
            if (!Running)
            {
                return;
            }

            // Whole input samples per output block, carrying the remainder so no time is lost.
            _owed += (long)outputFrames * frequency;
            var count = (int)(_owed / AudioMixer.SampleRate);
            _owed -= (long)count * AudioMixer.SampleRate;
            if (!loop)
            {
                count = Math.Min(count, clip.SampleFrames - Position);
            }

            if (_block.Length < count)
            {
                _block = new float[count];
            }

            var samples = _block.AsSpan(0, count);
            feed(samples);
            clip.SetData(samples, Position);
            Position = (Position + count) % clip.SampleFrames;
            Recorded += count;
            if (!loop && Position == 0 && count > 0)
            {
                Position = clip.SampleFrames;
                Running = false;
            }
        }
    }
}
