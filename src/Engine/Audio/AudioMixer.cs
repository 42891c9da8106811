using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// The one software mixer: adds every sounding source into float output at a fixed 48 kHz stereo.
/// A sink pulls it on its own audio thread (<see cref="Render"/>); sources change it from the main
/// thread under the same lock, so a change lands between two blocks, never inside one. The
/// microphone advances with the rendered frames, so recorded and played audio keep one clock.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48_000;
    public const int Channels = 2;

    /// <summary>Frames mixed per step: 10 ms keeps a change's latency low and the buffers in cache.</summary>
    public const int BlockFrames = 480;

    private readonly List<SourceMix> _sources = new();
    private readonly float[] _ownBlock = new float[BlockFrames * Channels];
    private long _renderedFrames;

    internal AudioMixer(Microphone microphone)
    {
        Microphone = microphone;
    }

    /// <summary>Held while a block is mixed and while the main thread changes what plays.</summary>
    internal object Gate { get; } = new();

    internal Microphone Microphone { get; }

    /// <summary>Output frames mixed since the engine started.</summary>
    public long RenderedFrames => Interlocked.Read(ref _renderedFrames);

    /// <summary>Sources with at least one voice.</summary>
    internal int ActiveSources
    {
        get
        {
            lock (Gate)
            {
                return _sources.Count;
            }
        }
    }

    /// <summary>
    /// Mixes the next <c>output.Length / 2</c> frames into <paramref name="output"/> (interleaved
    /// stereo, overwritten). Called by the sink on its audio thread.
    /// </summary>
    public void Render(Span<float> output)
    {
        if (output.Length % Channels != 0)
        {
            throw new ArgumentException("The output must hold whole stereo frames.", nameof(output));
        }

        output.Clear();
        lock (Gate)
        {
            for (var start = 0; start < output.Length; start += BlockFrames * Channels)
            {
                var block = output.Slice(start, Math.Min(BlockFrames * Channels, output.Length - start));
                var frames = block.Length / Channels;
                MixBlock(block, frames);
                Microphone.Advance(frames);
                Interlocked.Add(ref _renderedFrames, frames);
            }
        }
    }

    internal void Play(SourceMix source, Voice voice)
    {
        lock (Gate)
        {
            if (source.Voices.Count == 0)
            {
                _sources.Add(source);
            }

            source.Add(voice);
        }
    }

    internal void StopAll(SourceMix source)
    {
        lock (Gate)
        {
            source.Clear();
            _sources.Remove(source);
        }
    }

    internal void StopMain(SourceMix source)
    {
        lock (Gate)
        {
            if (source.Main is { } main)
            {
                source.Voices.Remove(main);
                source.Main = null;
                source.RemoveFinished();
                if (source.Voices.Count == 0)
                {
                    _sources.Remove(source);
                }
            }
        }
    }

    internal void SetTaps(SourceMix source, Func<AudioTap[], AudioTap[]> change)
    {
        lock (Gate)
        {
            source.Taps = change(source.Taps);
        }
    }

    /// <summary>Stops every voice of every source (the engine is going away).</summary>
    internal void StopEverything()
    {
        lock (Gate)
        {
            foreach (var source in _sources)
            {
                source.Clear();
            }

            _sources.Clear();
        }
    }

    private void MixBlock(Span<float> block, int frames)
    {
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var source = _sources[i];
            if (source.Paused)
            {
                continue;
            }

            try
            {
                MixSource(source, block, frames);
            }
            catch (Exception e)
            {
                // A streamed clip's reader or a tap that throws silences its own source only.
                EngineLog.Error("An audio source failed while playing and was stopped.");
                EngineLog.Exception(e);
                source.Clear();
            }

            if (source.Voices.Exists(v => v.Finished))
            {
                source.RemoveFinished();
            }

            if (source.Voices.Count == 0)
            {
                _sources.RemoveAt(i);
            }
        }
    }

    private void MixSource(SourceMix source, Span<float> block, int frames)
    {
        var gain = source.Volume;
        var taps = source.Taps;
        if (taps.Length == 0 && !source.Mute)
        {
            MixVoices(source, block, frames, gain);
            return;
        }

        // A tapped or muted source mixes into its own block first: the taps hear it, and only an
        // unmuted source reaches the output.
        var own = _ownBlock.AsSpan(0, block.Length);
        own.Clear();
        MixVoices(source, own, frames, gain);
        foreach (var tap in taps)
        {
            tap(own, Channels);
        }

        if (!source.Mute)
        {
            for (var s = 0; s < block.Length; s++)
            {
                block[s] += own[s];
            }
        }
    }

    private static void MixVoices(SourceMix source, Span<float> target, int frames, float gain)
    {
        foreach (var voice in source.Voices)
        {
            voice.MixInto(target, frames, gain);
        }
    }
}
