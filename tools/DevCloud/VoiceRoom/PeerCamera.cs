namespace DevCloud.VoiceRoom;

/// <summary>The scripted peer's camera: the size and rate of the moving test card it sends as video.</summary>
public sealed record PeerCamera(int Width, int Height, int FrameRate);
