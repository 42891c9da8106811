namespace VoiceChannel;

/// <summary>The camera track's encoding: size, frames per second and bitrate (0: the engine's standard one).</summary>
public sealed class VideoEncoderConfiguration
{
    public VideoDimensions Dimensions { get; set; } = new(640, 360);

    public int FrameRate { get; set; } = 15;

    public int Bitrate { get; set; }
}

/// <summary>A video size in pixels.</summary>
public sealed record VideoDimensions(int Width, int Height);
