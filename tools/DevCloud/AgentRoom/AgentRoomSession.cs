namespace DevCloud.AgentRoom;

/// <summary>
/// One app's stay in a room, as the service saw it (never its token). What it keeps is bounded, so
/// the sessions the service remembers hold a few megabytes at most, however long an app stays.
/// </summary>
public sealed class AgentRoomSession
{
    /// <summary>The longest stretch of the app's audio kept: 10 s.</summary>
    public const int MaxAudioSamples = AgentMedia.MicrophoneRate * 10;

    /// <summary>How many characters of messages (addressee and text) are kept; later messages are only counted.</summary>
    public const int MaxMessageCharacters = 512 * 1024;

    private readonly List<(long Id, string To, string Text)> _messages = new();
    private readonly List<float> _audio = new();
    private int _messageCharacters;
    private int _messageCount;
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

    /// <summary>How many user messages the app sent.</summary>
    public int MessageCount => Volatile.Read(ref _messageCount);

    /// <summary>The user messages the app sent, in order, as far as <see cref="MaxMessageCharacters"/> reaches.</summary>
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
            _messageCount++;
            if (_messageCharacters + to.Length + text.Length <= MaxMessageCharacters)
            {
                _messageCharacters += to.Length + text.Length;
                _messages.Add((id, to, text));
            }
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
