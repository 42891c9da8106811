using VideoStills;

namespace VoiceChannel;

/// <summary>
/// One user's video as surfaces show it: the newest decoded frame and a count of the frames so far.
/// Stills that arrive (the network thread) are decoded on a worker, one at a time; a still that
/// arrives while one is being decoded replaces any still waiting, and a decoded frame replaces one
/// not shown yet, so a slow decoder or a slow main thread drops stale frames and the newest wins.
/// </summary>
internal sealed class VideoTrack
{
    /// <summary>The most pixels a received still may have (a full-HD frame); larger ones are dropped.</summary>
    public const long MaxPixels = 1920L * 1080;

    private readonly object _gate = new();
    private byte[]? _waiting;
    private bool _decoding;
    private StillImage? _newest;
    private int _frames;

    public VideoTrack(string channelId) => ChannelId = channelId;

    public string ChannelId { get; }

    /// <summary>The newest frame and the number of frames so far (it changes with each new frame); no frame yet: null.</summary>
    public (StillImage? Frame, int Count) Newest
    {
        get
        {
            lock (_gate)
            {
                return (_newest, _frames);
            }
        }
    }

    /// <summary>A frame that needs no decoding (the local camera's).</summary>
    public void Put(StillImage frame)
    {
        lock (_gate)
        {
            _newest = frame;
            _frames++;
        }
    }

    /// <summary>A received still, decoded off the caller's thread; one that is no bounded image is dropped.</summary>
    public void Offer(ReadOnlySpan<byte> jpeg)
    {
        lock (_gate)
        {
            _waiting = jpeg.ToArray();
            if (_decoding)
            {
                return;
            }

            _decoding = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(_ => DecodeWaiting(), null);
    }

    private void DecodeWaiting()
    {
        while (true)
        {
            byte[] jpeg;
            lock (_gate)
            {
                if (_waiting == null)
                {
                    _decoding = false;
                    return;
                }

                jpeg = _waiting;
                _waiting = null;
            }

            try
            {
                if (StillFrames.Decode(jpeg, MaxPixels) is { } frame)
                {
                    Put(frame);
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // A still the codec chokes on is dropped like one it cannot read; the next is decoded.
            }
        }
    }
}
