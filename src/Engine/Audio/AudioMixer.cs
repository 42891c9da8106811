using System.Numerics.Tensors;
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
    private readonly float[] _mono = new float[BlockFrames];
    private readonly float[] _ownMono = new float[BlockFrames];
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
                var mono = _mono.AsSpan(0, frames);
                mono.Clear();
                MixBlock(block, mono, frames);
                MonoLane.AddToBothChannels(mono, block);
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

    // Sources mix in the order they started playing, forwards: their clips lie in memory roughly in
    // that order, and reading them so keeps the memory reads in step with the processor's
    // prefetching (a large mix is bound by those reads). Sources left without voices go after the pass.
    private void MixBlock(Span<float> block, Span<float> mono, int frames)
    {
        var emptied = false;
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (source.Paused)
            {
                continue;
            }

            var finished = false;
            try
            {
                finished = MixSource(source, block, mono, frames);
            }
            catch (Exception e)
            {
                // A streamed clip's reader or a tap that throws silences its own source only.
                EngineLog.Error("An audio source failed while playing and was stopped.");
                EngineLog.Exception(e);
                source.Clear();
            }

            if (finished)
            {
                source.RemoveFinished();
            }

            emptied |= source.Voices.Count == 0;
        }

        if (emptied)
        {
            _sources.RemoveAll(s => s.Voices.Count == 0);
        }
    }

    // Returns whether one of the source's voices played to its end.
    private bool MixSource(SourceMix source, Span<float> block, Span<float> mono, int frames)
    {
        var gain = source.Volume;
        var taps = source.Taps;
        if (taps.Length == 0 && !source.Mute)
        {
            return MixVoices(source, block, mono, frames, gain);
        }

        // A tapped or muted source mixes into its own block first: the taps hear it, and only an
        // unmuted source reaches the output.
        var own = _ownBlock.AsSpan(0, block.Length);
        var ownMono = _ownMono.AsSpan(0, frames);
        own.Clear();
        ownMono.Clear();
        var finished = MixVoices(source, own, ownMono, frames, gain);
        MonoLane.AddToBothChannels(ownMono, own);
        foreach (var tap in taps)
        {
            tap(own, Channels);
        }

        if (!source.Mute)
        {
            TensorPrimitives.Add(block, own, block);
        }

        return finished;
    }

    private static bool MixVoices(SourceMix source, Span<float> stereo, Span<float> mono, int frames, float gain)
    {
        var finished = false;
        foreach (var voice in source.Voices)
        {
            voice.MixInto(stereo, mono, frames, gain);
            finished |= voice.Finished;
        }

        return finished;
    }
}
