namespace VoiceChannel;

/// <summary>Where a video surface's frames come from (the SDK's numbers).</summary>
public enum VIDEO_SOURCE_TYPE
{
    /// <summary>The local user's camera.</summary>
    VIDEO_SOURCE_CAMERA_PRIMARY = 0,

    /// <summary>A remote user's video.</summary>
    VIDEO_SOURCE_REMOTE = 9,
}
