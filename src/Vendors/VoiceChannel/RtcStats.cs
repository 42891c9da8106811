namespace VoiceChannel;

/// <summary>A call's statistics: its length and the audio bytes and packets it moved.</summary>
public sealed record RtcStats(uint Duration, uint TxAudioBytes, uint RxAudioBytes, uint UserCount);
