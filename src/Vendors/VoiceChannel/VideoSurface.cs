using Engine.Imaging;
using Engine.Scene;
using Engine.UI;

namespace VoiceChannel;

/// <summary>
/// Shows a user's video in the picture element on the same object. Bound with
/// <see cref="SetForUser"/> and switched on with <see cref="SetEnable"/>, it puts the newest frame of
/// that user (the local camera for uid 0) into its texture once a frame, on the main thread, and
/// raises <see cref="OnTextureSizeModify"/> (width, height) whenever the size changes. The frame's
/// rows are loaded as raw data, its first row as the texture's lowest, as on the phones: shown
/// unturned it stands on its head.
/// </summary>
public sealed class VideoSurface : Component
{
    private uint _uid;
    private string _channelId = string.Empty;
    private VIDEO_SOURCE_TYPE _source;
    private bool _bound;
    private bool _enabled;
    private VideoTrack? _track;
    private int _shown;
    private Texture? _texture;

    /// <summary>Raised on the main thread with the new width and height of the texture.</summary>
    public event Action<int, int>? OnTextureSizeModify;

    /// <summary>The texture the frames go into; null before the first frame.</summary>
    public Texture? Texture => _texture;

    public void SetForUser(uint uid, string channelId, VIDEO_SOURCE_TYPE sourceType = VIDEO_SOURCE_TYPE.VIDEO_SOURCE_CAMERA_PRIMARY)
    {
        (_uid, _channelId, _source, _bound) = (uid, channelId ?? string.Empty, sourceType, true);
        _track = null;
    }

    public void SetEnable(bool enable) => _enabled = enable;

    protected override void Update()
    {
        if (!_enabled || !_bound)
        {
            return;
        }

        var track = RtcEngine.VideoTrackOf(_uid, _channelId, _source);
        if (!ReferenceEquals(track, _track))
        {
            (_track, _shown) = (track, 0);
        }

        if (track?.Newest is not ({ } frame, var count) || count == _shown)
        {
            return;
        }

        _shown = count;
        var resized = _texture == null || _texture.Width != frame.Width || _texture.Height != frame.Height;
        _texture ??= new Texture(frame.Width, frame.Height, new byte[frame.Pixels.Length]);
        _texture.LoadRawData(frame.Width, frame.Height, frame.Pixels);
        if (Owner.GetComponent<UiImage>() is { } image)
        {
            image.Texture = _texture;
        }

        if (resized)
        {
            OnTextureSizeModify?.Invoke(frame.Width, frame.Height);
        }
    }

    protected override void OnDestroy() => _texture?.Destroy();
}
