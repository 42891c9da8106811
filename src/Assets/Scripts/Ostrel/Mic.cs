using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Device;
using Engine.Logging;
using Engine.Scene;

namespace Ostrel;

/// <summary>
/// The app's one microphone: starts the engine's microphone into a one-second ring clip and, once
/// a frame, cuts what was recorded since the last frame into fixed-length frames that it hands to
/// <see cref="OnSampleReady"/>. Speech recognition and simple recording share it: a start restarts
/// the capture for every subscriber, a stop stops it for all. Positions in the recording are 64-bit
/// sample counts, so they never wrap; a reader that falls more than a ring behind (the main thread
/// stalled past the clip's length) skips to the newest audio and says so in the log. Every frame is
/// delivered in the one shared buffer, overwritten by the next: subscribers copy what they keep.
/// Main thread only.
/// </summary>
public sealed class Mic : Component
{
    public const string ObjectName = "Ostrel.Mic";

    private const int RingSeconds = 1;

    private static Mic? _instance;
    private static float[] _buffer = [];

    static Mic() => global::Engine.ResetHooks.Register(() => _instance = null);

    private Coroutine? _reader;
    private int _frameCounter;

    public event Action? OnStartRecording;

    public event Action<int, float[]>? OnSampleReady;

    public event Action? OnStopRecording;

    /// <summary>The existing microphone, else one in the scene, else a new object "Ostrel.Mic" with one.</summary>
    public static Mic Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed)
            {
                return _instance;
            }

            _instance = SceneGraph.FindComponent<Mic>() ?? new SceneObject(ObjectName).AddComponent<Mic>();
            return _instance;
        }
    }

    public bool IsRecording { get; private set; }

    public int Frequency { get; private set; }

    public int SampleDurationMS { get; private set; }

    /// <summary>The frame last delivered.</summary>
    public float[] Sample { get; private set; } = [];

    public int SampleLength => Frequency * SampleDurationMS / 1000;

    /// <summary>The engine's looping microphone clip; null when stopped.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <summary>The engine's microphone device names, read each time.</summary>
    public IReadOnlyList<string> Devices => Audio.Microphone.Devices;

    public int CurrentDeviceIndex { get; private set; } = -1;

    /// <summary>The device at <see cref="CurrentDeviceIndex"/>, or the empty text (the default device).</summary>
    public string CurrentDeviceName
    {
        get
        {
            var devices = Devices;
            return CurrentDeviceIndex >= 0 && CurrentDeviceIndex < devices.Count ? devices[CurrentDeviceIndex] : string.Empty;
        }
    }

    private static AudioSystem Audio => AudioSystem.Current;

    public static Mic Instantiate() => Instance;

    /// <summary>Starts (or restarts) the capture; true when the microphone runs.</summary>
    public bool StartRecording(int frequency, int sampleDurationMS)
    {
        StopRecording();
        try
        {
            var devices = Devices;
            EngineLog.Log(Text("StartRecording - Device Count: {0}", devices.Count));
            EngineLog.Log(Text("StartRecording - Current Device Index: {0}", CurrentDeviceIndex));
            EngineLog.Log("StartRecording - Current Device Name: " + CurrentDeviceName);
            EngineLog.Log("StartRecording - Available Devices: " + string.Join(", ", devices));

            Frequency = frequency;
            SampleDurationMS = sampleDurationMS;
            EngineLog.Log("Attempting to start microphone with device: " + CurrentDeviceName);
            AudioClip = Audio.Microphone.Start(CurrentDeviceName, true, RingSeconds, frequency);
            EngineLog.Log("Microphone.Start result: " + (AudioClip != null ? "Success" : "Failed"));

            for (var i = 0; AudioClip == null && i < devices.Count; i++)
            {
                try
                {
                    AudioClip = Audio.Microphone.Start(devices[i], true, RingSeconds, frequency);
                    if (AudioClip != null)
                    {
                        CurrentDeviceIndex = i;
                        EngineLog.Error(Text("Fixed DeviceIndex {0}", i));
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Error("Error starting microphone with device " + devices[i] + ": " + e.Message);
                }
            }

            if (AudioClip == null)
            {
                EngineLog.Exception(new InvalidOperationException(Text(
                    "Mic not found, current Mic {0} mic count:{1}, Devices:{2}", CurrentDeviceIndex, devices.Count, string.Join(", ", devices))));
                return false;
            }

            IsRecording = true;
            var length = frequency / 1000 * sampleDurationMS * AudioClip.Channels;
            if (_buffer.Length != length)
            {
                _buffer = new float[length];
            }

            _reader = StartCoroutine(ReadFrames(AudioClip));
            OnStartRecording?.Invoke();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("Error starting microphone with device " + CurrentDeviceName + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Starts again with the last frequency and frame length.</summary>
    public bool ResumeRecording() => StartRecording(Frequency, SampleDurationMS);

    /// <summary>Ends the current device's recording, selects another, and restarts when recording.</summary>
    public void SetDeviceIndex(int index)
    {
        var wasRecording = IsRecording;
        StopRecording();
        CurrentDeviceIndex = index;
        if (wasRecording)
        {
            ResumeRecording();
        }
    }

    public void StopRecording()
    {
        IsRecording = false;
        var recording = Audio.Microphone.IsRecording(CurrentDeviceName);
        if (recording)
        {
            Audio.Microphone.End(CurrentDeviceName);
        }

        AudioClip = null;
        if (_reader != null)
        {
            StopCoroutine(_reader);
            _reader = null;
        }

        if (recording)
        {
            OnStopRecording?.Invoke();
        }
    }

    protected override void Awake()
    {
        if (!AppInfo.IsEditor)
        {
            Owner.KeepAcrossScenes = true;
        }

        if (Devices.Count > 0)
        {
            CurrentDeviceIndex = 0;
        }
    }

    protected override void OnDestroy()
    {
        if (AudioClip != null)
        {
            StopRecording();
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private static string Text(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    // Once a frame: every whole buffer recorded since the last one, in order. A buffer goes out as
    // soon as its last sample is written (the count only covers samples already in the ring), not
    // one device block later when the next sample arrives.
    private IEnumerator ReadFrames(AudioClip clip)
    {
        var ring = clip.SampleFrames * clip.Channels;
        var read = 0L;
        while (ReferenceEquals(AudioClip, clip) && Audio.Microphone.IsRecording(CurrentDeviceName))
        {
            try
            {
                var written = Audio.Microphone.GetRecordedSamples(CurrentDeviceName) * clip.Channels;
                if (written - read > ring)
                {
                    EngineLog.Warning(Text("The microphone reader fell {0} samples behind, more than its ring holds; skipping to the newest audio.", written - read));
                    read = written;
                }

                while (read + _buffer.Length <= written)
                {
                    CopyRing(clip, read % ring, _buffer);
                    Sample = _buffer;
                    _frameCounter++;
                    OnSampleReady?.Invoke(_frameCounter, _buffer);
                    read += _buffer.Length;
                    if (!ReferenceEquals(AudioClip, clip))
                    {
                        // A subscriber stopped or restarted the capture.
                        yield break;
                    }
                }
            }
            catch (Exception e)
            {
                EngineLog.Error("Error reading audio data: " + e.Message);
                yield break;
            }

            yield return null;
        }

        if (IsRecording && ReferenceEquals(AudioClip, clip))
        {
            EngineLog.Error(Text(
                "Recording {0} Mic state error! audioClip:{1} + CurrentDeviceName:{2} + isRecording {3}",
                IsRecording, AudioClip?.Name ?? "null", CurrentDeviceName, Audio.Microphone.IsRecording(CurrentDeviceName)));
        }
    }

    // One buffer from the ring starting at sample offset start, wrapping to the ring's start.
    private static void CopyRing(AudioClip clip, long start, float[] target)
    {
        var samples = clip.Samples;
        var offset = (int)start;
        var first = Math.Min(target.Length, samples.Length - offset);
        samples.Slice(offset, first).CopyTo(target);
        samples[..(target.Length - first)].CopyTo(target.AsSpan(first));
    }
}
