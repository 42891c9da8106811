namespace Assets.Scripts.TTS;

/// <summary>
/// The received audio as float chunks: appended on the main thread, read on the audio thread under
/// one short lock. The reader keeps its place (the chunk holding the last position read and where
/// that chunk starts), so reading on from there costs the same however much audio is cached; a
/// position behind that place starts the walk again from the first chunk.
/// </summary>
internal sealed class PcmCache
{
    private readonly object _gate = new();
    private readonly List<float[]> _chunks = new();
    private int _readChunk;
    private int _readChunkStart;

    /// <summary>Appends a chunk; returns how many chunks the cache holds.</summary>
    public int Add(float[] chunk)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        lock (_gate)
        {
            _chunks.Add(chunk);
            return _chunks.Count;
        }
    }

    /// <summary>Copies the samples from <paramref name="position"/> on into <paramref name="data"/>; returns how many there were (fewer past the received audio).</summary>
    public int Read(Span<float> data, int position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(position);
        lock (_gate)
        {
            if (position < _readChunkStart)
            {
                _readChunk = 0;
                _readChunkStart = 0;
            }

            var copied = 0;
            while (copied < data.Length && _readChunk < _chunks.Count)
            {
                var chunk = _chunks[_readChunk];
                var offset = position + copied - _readChunkStart;
                if (offset >= chunk.Length)
                {
                    _readChunkStart += chunk.Length;
                    _readChunk++;
                    continue;
                }

                var count = Math.Min(chunk.Length - offset, data.Length - copied);
                chunk.AsSpan(offset, count).CopyTo(data[copied..]);
                copied += count;
            }

            return copied;
        }
    }
}
