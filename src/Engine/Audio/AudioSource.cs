using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays clips on a scene object through the engine's mixer. Its own clip plays with
/// <see cref="Play"/> (looping when <see cref="Loop"/> is set); one-shots play beside it and keep no
/// clip. Nothing plays when the source is created. Main thread only; the audio thread reads the
/// settings between blocks.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly SourceMix _mix = new();
    private AudioClip? _clip;
    private int _pendingStart;

    /// <summary>The source's own clip; changing it stops the clip that plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(value, _clip))
            {
                Mixer.StopMain(_mix);
                _clip = value;
            }
        }
    }

    /// <summary>0 to 1; a value outside is clamped.</summary>
    public float Volume
    {
        get => _mix.Volume;
        set => _mix.Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Muted sources keep playing (and their taps keep hearing them) but reach no output.</summary>
    public bool Mute
    {
        get => _mix.Mute;
        set => _mix.Mute = value;
    }

    /// <summary>Whether the source's own clip starts again at its end.</summary>
    public bool Loop
    {
        get => _mix.Loop;
        set => _mix.Loop = value;
    }

    /// <summary>Whether the own clip or a one-shot still sounds (a paused source does not).</summary>
    public bool IsPlaying => _mix.Sounding > 0 && !_mix.Paused;

    /// <summary>
    /// Seconds into the own clip: where playback is, the clip's length once it has played to its
    /// end, 0 when stopped. Setting it moves playback there.
    /// </summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)((double)TimeSamples / _clip.Frequency);
        set
        {
            if (_clip != null)
            {
                TimeSamples = (int)Math.Clamp(value * (double)_clip.Frequency, 0, _clip.SampleFrames);
            }
        }
    }

    /// <summary><see cref="Time"/> in clip sample frames.</summary>
    public int TimeSamples
    {
        get
        {
            var main = _mix.Main;
            if (main != null && ReferenceEquals(main.Clip, _clip))
            {
                return (int)main.Position;
            }

            return _mix.ReachedEnd && _clip != null ? _clip.SampleFrames : _pendingStart;
        }
        set
        {
            var main = _mix.Main;
            if (main != null)
            {
                lock (Mixer.Gate)
                {
                    main.Seek(value);
                }
            }
            else
            {
                _pendingStart = Math.Max(0, value);
            }
        }
    }

    private static AudioMixer Mixer => AudioSystem.Current.Mixer;

    /// <summary>Plays the own clip from the start (or from a time set while stopped); nothing without a clip.</summary>
    public void Play()
    {
        if (_clip == null)
        {
            return;
        }

        Mixer.StopMain(_mix);
        _mix.Paused = false;
        var voice = new Voice(_mix, _clip, oneShot: false, scale: 1f, startFrame: _pendingStart);
        _pendingStart = 0;
        lock (Mixer.Gate)
        {
            _mix.Main = voice;
            Mixer.Play(_mix, voice);
        }
    }

    /// <summary>Plays a clip once beside whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _mix.Paused = false;
        Mixer.Play(_mix, new Voice(_mix, clip, oneShot: true, scale: Math.Max(0f, volumeScale), startFrame: 0));
    }

    /// <summary>Stops the own clip and every one-shot; the time returns to 0.</summary>
    public void Stop()
    {
        Mixer.StopAll(_mix);
        _mix.Paused = false;
        _pendingStart = 0;
    }

    /// <summary>Holds playback where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause() => _mix.Paused = _mix.Sounding > 0;

    public void Resume() => _mix.Paused = false;

    /// <summary>Adds a tap that hears this source's samples on the audio thread.</summary>
    public void AddTap(AudioTap tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        Mixer.SetTaps(_mix, taps => [.. taps, tap]);
    }

    /// <summary>Removes a tap; when this returns, the tap is not running and will not run again.</summary>
    public void RemoveTap(AudioTap tap) => Mixer.SetTaps(_mix, taps => Array.FindAll(taps, t => t != tap));

    protected internal override void OnDestroy() => Stop();
}
