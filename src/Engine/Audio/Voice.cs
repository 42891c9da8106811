using System.Numerics.Tensors;
using NAudio.Dsp;

namespace Engine.Audio;

/// <summary>
/// One clip sounding on a source: the source's own clip or a one-shot. Runs on the audio thread
/// under the mixer's lock: reads clip frames (from memory or the clip's reader), converts them to
/// the output rate when the clip has another, and adds them into the output as stereo.
/// </summary>
internal sealed class Voice
{
    private readonly SourceMix _source;
    private readonly float _scale;
    private WdlResampler? _resampler;
    private float[] _clipFrames = [];
    private float[] _converted = [];
    private float[] _streamBlock = [];
    private long _position;
    private bool _started;

    public Voice(SourceMix source, AudioClip clip, bool oneShot, float scale, long startFrame)
    {
        _source = source;
        Clip = clip;
        IsOneShot = oneShot;
        _scale = scale;
        _position = startFrame;
    }

    public AudioClip Clip { get; }

    public bool IsOneShot { get; }

    public bool Finished { get; private set; }

    /// <summary>The clip frame playback has reached; safe to read on any thread.</summary>
    public long Position => Interlocked.Read(ref _position);

    /// <summary>
    /// Moves playback to a clip frame (the caller holds the mixer's lock); a streamed clip hears of
    /// it on the audio thread, before its next block is read.
    /// </summary>
    public void Seek(long frame)
    {
        Interlocked.Exchange(ref _position, Math.Clamp(frame, 0, Clip.SampleFrames));
        _resampler?.Reset();
        _started = false;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> output frames of this voice: a mono clip into <paramref name="mono"/>
    /// (the block's mono lane, which reaches both channels later), any other into
    /// <paramref name="stereo"/> (interleaved).
    /// </summary>
    public void MixInto(Span<float> stereo, Span<float> mono, int frames, float gain)
    {
        if (!_started)
        {
            _started = true;
            Clip.PositionChanged?.Invoke((int)Math.Min(Position, int.MaxValue));
        }

        var channels = Clip.Channels;
        gain *= _scale;
        if (Clip.Frequency == AudioMixer.SampleRate && !Clip.IsStreamed)
        {
            AddInPlace(stereo, mono, frames, channels, gain);
            return;
        }

        int produced;
        float[] source;
        if (Clip.Frequency == AudioMixer.SampleRate)
        {
            Grow(ref _clipFrames, frames * channels);
            produced = Read(_clipFrames, 0, frames);
            source = _clipFrames;
        }
        else
        {
            _resampler ??= Resampling.Converter(Clip.Frequency, AudioMixer.SampleRate, inputDriven: false);
            var needed = _resampler.ResamplePrepare(frames, channels, out var input, out var offset);
            var read = Read(input, offset, needed);
            Grow(ref _converted, frames * channels);
            produced = _resampler.ResampleOut(_converted, 0, read, frames, channels);
            source = _converted;
        }

        Add(stereo, mono, source, produced, channels, gain);
    }

    // A clip in memory at the output rate is added straight from its samples, without a copy.
    private void AddInPlace(Span<float> stereo, Span<float> mono, int frames, int channels, float gain)
    {
        for (var done = 0; done < frames;)
        {
            var count = NextRun(frames - done);
            if (count == 0)
            {
                return;
            }

            Add(stereo[(done * 2)..], mono[done..], Clip.Samples.Slice((int)(_position * channels), count * channels), count, channels, gain);
            Interlocked.Add(ref _position, count);
            done += count;
        }
    }

    // Reads up to `frames` clip frames into `target` from `offset`; the rest of the span is
    // silence once the voice has finished.
    private int Read(float[] target, int offset, int frames)
    {
        var channels = Clip.Channels;
        var done = 0;
        while (done < frames)
        {
            var count = NextRun(frames - done);
            if (count == 0)
            {
                Array.Clear(target, offset + (done * channels), (frames - done) * channels);
                return done;
            }

            var destination = target.AsSpan(offset + (done * channels), count * channels);
            if (Clip.Reader is { } reader)
            {
                if (_streamBlock.Length != destination.Length)
                {
                    _streamBlock = new float[destination.Length];
                }

                reader(_streamBlock);
                _streamBlock.CopyTo(destination);
            }
            else
            {
                Clip.Samples.Slice((int)(_position * channels), destination.Length).CopyTo(destination);
            }

            Interlocked.Add(ref _position, count);
            done += count;
        }

        return done;
    }

    // How many frames the clip has from the playing position, up to `wanted`: a looping source
    // starts again at its end; 0 when the voice has finished.
    private int NextRun(int wanted)
    {
        while (true)
        {
            var left = Clip.SampleFrames - _position;
            if (left > 0)
            {
                return (int)Math.Min(wanted, left);
            }

            if (IsOneShot || !_source.Loop || Clip.SampleFrames == 0)
            {
                Finished = true;
                return 0;
            }

            Interlocked.Exchange(ref _position, 0);
            Clip.PositionChanged?.Invoke(0);
        }
    }

    private static void Add(Span<float> stereo, Span<float> mono, ReadOnlySpan<float> source, int frames, int channels, float gain)
    {
        switch (channels)
        {
            case 1:
                TensorPrimitives.MultiplyAdd(source[..frames], gain, mono[..frames], mono[..frames]);
                return;
            case 2:
                var samples = frames * 2;
                TensorPrimitives.MultiplyAdd(source[..samples], gain, stereo[..samples], stereo[..samples]);
                return;
        }

        // More channels than the output has: the first two are heard.
        for (int i = 0, j = 0; i < frames; i++, j += channels)
        {
            stereo[2 * i] += source[j] * gain;
            stereo[(2 * i) + 1] += source[j + 1] * gain;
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
