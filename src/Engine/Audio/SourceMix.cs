namespace Engine.Audio;

/// <summary>
/// What the mixer knows of one source: its voices and the settings the audio thread reads each
/// block. Voices and taps change only under the mixer's lock; the settings are single fields read
/// once per block.
/// </summary>
internal sealed class SourceMix
{
    private volatile int _sounding;
    private volatile Voice? _main;
    private volatile bool _reachedEnd;

    // Settings the audio thread reads once per block; the main thread writes them at any time.
    public volatile float Volume = 1f;
    public volatile bool Mute;
    public volatile bool Loop;
    public volatile bool Paused;

    public List<Voice> Voices { get; } = new();

    public AudioTap[] Taps { get; set; } = [];

    /// <summary>The source's own clip voice (not a one-shot); null when it does not play.</summary>
    public Voice? Main
    {
        get => _main;
        set
        {
            _main = value;
            _reachedEnd = false;
        }
    }

    /// <summary>Whether the source's own clip played to its end (rather than being stopped).</summary>
    public bool ReachedEnd => _reachedEnd;

    /// <summary>How many voices still sound; kept in step with <see cref="Voices"/> under the lock.</summary>
    public int Sounding => _sounding;

    public void Add(Voice voice)
    {
        Voices.Add(voice);
        _sounding = Voices.Count;
    }

    public void RemoveFinished()
    {
        Voices.RemoveAll(v => v.Finished);
        if (_main is { Finished: true })
        {
            _main = null;
            _reachedEnd = true;
        }

        _sounding = Voices.Count;
    }

    public void Clear()
    {
        Voices.Clear();
        Main = null;
        _sounding = 0;
    }
}
