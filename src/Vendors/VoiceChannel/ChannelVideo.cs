using System.Collections.Concurrent;
using Engine.Logging;
using SkiaSharp;
using VideoStills;

namespace VoiceChannel;

/// <summary>
/// The video of one engine: once enabled, the camera runs while the engine is in a channel (its
/// frames shown as the local track, and sent as JPEG stills while the camera track is published),
/// and the stills the other users send are decoded into one track each. Surfaces find the tracks
/// through <see cref="Track"/>. Calls come on the main thread; stills arrive on the network thread.
/// </summary>
internal sealed class ChannelVideo : IDisposable
{
    private const int MaxSide = 1920;
    private const int MaxFrameRate = 60;

    private readonly Action<byte[]> _send;
    private readonly ConcurrentDictionary<uint, VideoTrack> _remote = new();
    private VideoEncoderConfiguration _config = new();
    private CameraCapture? _camera;
    private volatile VideoTrack? _local;
    private volatile bool _publishing;
    private volatile bool _enabled;
    private volatile string? _channelId;
    private int _oversized;

    /// <param name="send">Sends a still to the channel (the camera's thread).</param>
    public ChannelVideo(Action<byte[]> send) => _send = send;

    public int Enable()
    {
        _enabled = true;
        UpdateCamera();
        return 0;
    }

    /// <summary>Keeps the size and rate the camera captures at (a running camera starts again with them).</summary>
    public int Configure(VideoEncoderConfiguration config)
    {
        if (config?.Dimensions is not { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide } dimensions
            || config.FrameRate is <= 0 or > MaxFrameRate || config.Bitrate < 0)
        {
            return -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT;
        }

        _config = new VideoEncoderConfiguration { Dimensions = dimensions, FrameRate = config.FrameRate, Bitrate = config.Bitrate };
        if (_camera != null)
        {
            StopCamera();
            UpdateCamera();
        }

        return 0;
    }

    /// <summary>Whether the camera's stills go to the channel.</summary>
    public bool PublishCamera
    {
        set => _publishing = value;
    }

    /// <summary>The engine is in <paramref name="channelId"/> now: the camera runs when video is on.</summary>
    public void Start(string channelId)
    {
        _channelId = channelId;
        _local = new VideoTrack(string.Empty);
        UpdateCamera();
    }

    /// <summary>The engine left its channel: the camera stops and the channel's tracks go.</summary>
    public void Stop()
    {
        _channelId = null;
        StopCamera();
        _local = null;
        _remote.Clear();
    }

    /// <summary>A user's still (network thread); taken only while video is on.</summary>
    public void Received(uint uid, ReadOnlySpan<byte> jpeg)
    {
        if (_enabled && _channelId is { } channel)
        {
            _remote.GetOrAdd(uid, _ => new VideoTrack(channel)).Offer(jpeg);
        }
    }

    public void Remove(uint uid) => _remote.TryRemove(uid, out _);

    /// <summary>The local camera's track (uid 0) or a remote user's in <paramref name="channelId"/> (any, when empty); null when there is none.</summary>
    public VideoTrack? Track(uint uid, string channelId, VIDEO_SOURCE_TYPE source) => source switch
    {
        VIDEO_SOURCE_TYPE.VIDEO_SOURCE_CAMERA_PRIMARY when uid == 0 => _camera != null ? _local : null,
        VIDEO_SOURCE_TYPE.VIDEO_SOURCE_REMOTE when _remote.TryGetValue(uid, out var track)
            && (string.IsNullOrEmpty(channelId) || track.ChannelId == channelId) => track,
        _ => null,
    };

    public void Dispose() => Stop();

    private void UpdateCamera()
    {
        if (_enabled && _channelId != null && _camera == null)
        {
            _camera = new CameraCapture(_config, Captured);
        }
    }

    private void StopCamera()
    {
        _camera?.Dispose();
        _camera = null;
    }

    // The camera's thread: the frame is shown here, and sent when published and small enough.
    private void Captured(SKBitmap frame)
    {
        _local?.Put(StillFrames.Of(frame));
        if (!_publishing)
        {
            return;
        }

        var jpeg = StillFrames.Encode(frame);
        if (jpeg.Length <= RoomMessage.MaxVideoBytes)
        {
            _send(jpeg);
        }
        else if (Interlocked.Exchange(ref _oversized, 1) == 0)
        {
            EngineLog.Warning($"A camera frame of {jpeg.Length} bytes is larger than the channel carries ({RoomMessage.MaxVideoBytes}); such frames are not sent.");
        }
    }
}
