namespace VoiceChannel;

/// <summary>The channel and local user an event is about.</summary>
public sealed record RtcConnection(string ChannelId, uint LocalUid);
