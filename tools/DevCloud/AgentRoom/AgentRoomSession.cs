namespace DevCloud.AgentRoom;

/// <summary>One app's stay in a room, as the service saw it (never its token).</summary>
public sealed class AgentRoomSession
{
    /// <summary>The longest stretch of the app's audio kept: 60 s.</summary>
    public const int MaxAudioSamples = AgentMedia.MicrophoneRate * 60;

    private readonly List<(long Id, string To, string Text)> _messages = new();
    private readonly List<float> _audio = new();
    private int _videoFrames;

    public required string AppId { get; init; }

    public required string RoomId { get; init; }

    public required string UserId { get; init; }

    /// <summary>Whether the token admitted the user.</summary>
    public bool Admitted { get; init; }

    /// <summary>Whether the bot is in the room (it entered and has not left).</summary>
    public bool BotPresent { get; internal set; }

    /// <summary>Whether the app's connection has ended.</summary>
    public bool Ended { get; internal set; }

    /// <summary>Every user message the app sent, in order.</summary>
    public IReadOnlyList<(long Id, string To, string Text)> Messages
    {
        get
        {
            lock (_messages)
            {
                return [.. _messages];
            }
        }
    }

    /// <summary>The app's published audio, decoded, at <see cref="AgentMedia.MicrophoneRate"/>.</summary>
    public float[] Audio
    {
        get
        {
            lock (_audio)
            {
                return [.. _audio];
            }
        }
    }

    /// <summary>How many video frames of the app were images.</summary>
    public int VideoFrames => Volatile.Read(ref _videoFrames);

    internal void AddMessage(long id, string to, string text)
    {
        lock (_messages)
        {
            _messages.Add((id, to, text));
        }
    }

    internal void AddAudio(ReadOnlySpan<float> samples)
    {
        lock (_audio)
        {
            var room = MaxAudioSamples - _audio.Count;
            _audio.AddRange(samples[..Math.Min(room, samples.Length)]);
        }
    }

    internal void AddVideoFrame() => Interlocked.Increment(ref _videoFrames);
}
