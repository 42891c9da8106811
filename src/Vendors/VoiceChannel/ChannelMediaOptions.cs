namespace VoiceChannel;

/// <summary>What the local user publishes; an option left unset keeps its current value.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The SDK's own field names.")]
public sealed class ChannelMediaOptions
{
    public bool? publishMicrophoneTrack { get; set; }

    public bool? publishCameraTrack { get; set; }
}
