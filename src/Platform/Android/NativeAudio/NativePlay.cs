using Engine.Audio;
using Engine.Java;
using Engine.Scene;

namespace Platform.Android.NativeAudio;

/// <summary>
/// One play of a sound: from the call, through loading, to its one completion. Its scene object and
/// source are touched on the main thread only; the audio thread reads the clip through
/// <see cref="Read"/> and reports the end from there.
/// </summary>
internal sealed class NativePlay
{
    private readonly CompletionThread _completions;
    private readonly JavaProxy? _callback;
    private readonly Action<NativePlay> _ended;
    private AudioClip? _clip;
    private SceneObject? _holder;
    private int _cursor;
    private int _end;
    private int _spanStart;
    private int _completed;

    public NativePlay(string url, bool loop, float volume, PlaySpan span, JavaProxy? callback, CompletionThread completions, Action<NativePlay> ended)
    {
        _ended = ended;
        Url = url;
        Loop = loop;
        Volume = volume;
        Span = span;
        _callback = callback;
        _completions = completions;
    }

    public string Url { get; }

    public bool Loop { get; }

    public float Volume { get; }

    public PlaySpan Span { get; }

    /// <summary>Set by pause, cleared by resume; a play paused while loading starts held.</summary>
    public bool Paused { get; private set; }

    public bool IsCompleted => Volatile.Read(ref _completed) != 0;

    /// <summary>The source, once the sound plays.</summary>
    public AudioSource? Source { get; private set; }

    /// <summary>Starts the sound on the main thread; false when the span or speed does not fit the clip.</summary>
    public bool Start(AudioClip clip)
    {
        var frames = Span.Frames(clip.SampleFrames, clip.Frequency);
        var frequency = Math.Round(clip.Frequency * (double)Span.Speed);
        if (frames is not { } span || frequency < 1 || frequency > int.MaxValue)
        {
            return false;
        }

        _clip = clip;
        (_spanStart, _end) = span;
        _cursor = _spanStart;
        var streamed = AudioClip.Create(clip.Name, _end - _spanStart, clip.Channels, (int)frequency, Read, position => _cursor = _spanStart + position);
        _holder = new SceneObject("NativeAudio " + clip.Name);
        Source = _holder.AddComponent<AudioSource>();
        Source.Clip = streamed;
        Source.Loop = Loop;
        Source.Volume = Volume;
        Source.Play();
        if (Paused)
        {
            Source.Pause();
        }

        return true;
    }

    public void Pause()
    {
        Paused = true;
        Source?.Pause();
    }

    public void Resume()
    {
        Paused = false;
        Source?.Resume();
    }

    /// <summary>Ends the play with its one completion (later calls do nothing); the callback runs on the player's thread.</summary>
    public void Complete(bool success)
    {
        if (Interlocked.Exchange(ref _completed, 1) != 0)
        {
            return;
        }

        if (_callback != null)
        {
            _completions.Deliver(_callback, success);
        }

        _ended(this);
    }

    /// <summary>Silences the sound and removes its scene object (main thread).</summary>
    public void Release()
    {
        Source?.Stop();
        Source = null;
        _holder?.Destroy();
        _holder = null;
    }

    // Audio thread: the next frames of the span; the last of them ends a play that does not loop.
    private void Read(float[] data)
    {
        var clip = _clip!;
        var copied = clip.GetData(data, _cursor) / clip.Channels;
        Array.Clear(data, copied * clip.Channels, data.Length - (copied * clip.Channels));
        _cursor += data.Length / clip.Channels;
        if (_cursor >= _end && !Loop)
        {
            Complete(true);
        }
    }
}
