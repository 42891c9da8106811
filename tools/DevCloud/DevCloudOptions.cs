namespace DevCloud;

/// <summary>How a DevCloud host starts: its port (0 picks a free one) and its data folder.</summary>
public sealed record DevCloudOptions
{
    /// <summary>The port on 127.0.0.1; 0 lets the system choose.</summary>
    public int Port { get; init; }

    /// <summary>Where keys and stored objects live; created when missing.</summary>
    public required string DataPath { get; init; }

    /// <summary>How far a signed request's timestamp may be from now.</summary>
    public TimeSpan SignatureWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long issued temporary credentials stay valid.</summary>
    public TimeSpan CredentialLifetime { get; init; } = TimeSpan.FromMinutes(30);

    /// <summary>The token the text-to-speech websocket expects behind "Bearer;" in its handshake.</summary>
    public string TtsToken { get; init; } = DefaultTtsToken;

    public const string DefaultTtsToken = "devcloud-tts";

    /// <summary>The application id, key id and signing key the speech-recognition websocket accepts.</summary>
    public string AsrAppId { get; init; } = DefaultAsrAppId;

    public string AsrSecretId { get; init; } = DefaultAsrSecretId;

    public string AsrSecretKey { get; init; } = DefaultAsrSecretKey;

    public const string DefaultAsrAppId = "1300000000";
    public const string DefaultAsrSecretId = "devcloud-asr-id";
    public const string DefaultAsrSecretKey = "devcloud-asr-key";

    /// <summary>The token that admits a user to an agent room.</summary>
    public string AgentRoomToken { get; init; } = DefaultAgentRoomToken;

    public const string DefaultAgentRoomToken = "devcloud-agent-room";

    /// <summary>The token the voice room accepts in a join.</summary>
    public string VoiceRoomToken { get; init; } = DefaultVoiceRoomToken;

    public const string DefaultVoiceRoomToken = "devcloud-voice";

    /// <summary>The key the app's own server sends to redeem a one-click login token.</summary>
    public string OneClickServerKey { get; init; } = DefaultOneClickServerKey;

    public const string DefaultOneClickServerKey = "devcloud-onekey";

    /// <summary>The key the app's own server sends with a push notification.</summary>
    public string PushServerKey { get; init; } = DefaultPushServerKey;

    public const string DefaultPushServerKey = "devcloud-push";

    /// <summary>How long a room socket may take to send its join before it is closed.</summary>
    public TimeSpan JoinDeadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an accepted recognition may go without audio before it is ended (code 4008).</summary>
    public TimeSpan RecognitionIdleLimit { get; init; } = TimeSpan.FromSeconds(15);

    public TimeProvider Time { get; init; } = TimeProvider.System;
}
