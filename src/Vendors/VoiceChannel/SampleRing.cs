namespace VoiceChannel;

/// <summary>
/// A short run of mono samples handed from one thread to another: the writer pushes, the reader
/// adds what is waiting into its block. Holds <c>capacity</c> samples at the most; when it is full,
/// the oldest are dropped, so the delay through it never builds up.
/// </summary>
internal sealed class SampleRing(int capacity)
{
    private readonly float[] _ring = new float[capacity];
    private int _start;
    private int _count;

    public void Push(ReadOnlySpan<float> samples)
    {
        lock (_ring)
        {
            foreach (var sample in samples)
            {
                PushLocked(sample);
            }
        }
    }

    public void Push(float sample)
    {
        lock (_ring)
        {
            PushLocked(sample);
        }
    }

    /// <summary>Adds what is waiting, up to the block's length, into the block.</summary>
    public void MixInto(Span<float> block)
    {
        lock (_ring)
        {
            var take = Math.Min(block.Length, _count);
            for (var i = 0; i < take; i++)
            {
                block[i] += _ring[(_start + i) % _ring.Length];
            }

            _start = (_start + take) % _ring.Length;
            _count -= take;
        }
    }

    public void Clear()
    {
        lock (_ring)
        {
            _start = 0;
            _count = 0;
        }
    }

    private void PushLocked(float sample)
    {
        if (_count == _ring.Length)
        {
            _start = (_start + 1) % _ring.Length;
            _count--;
        }

        _ring[(_start + _count) % _ring.Length] = sample;
        _count++;
    }
}
