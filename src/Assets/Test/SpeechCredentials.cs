namespace Assets.Test;

/// <summary>
/// The speech services' credentials a developer screen hands its speech handlers, as the page does
/// with <c>NativeSetConfig</c>. The defaults are the local services' own. Never shown in text.
/// </summary>
public sealed record SpeechCredentials
{
    public string TtsAppId { get; init; } = "devcloud";

    public string TtsToken { get; init; } = "devcloud-tts";

    public string AsrAppId { get; init; } = "1300000000";

    public string AsrSecretId { get; init; } = "devcloud-asr-id";

    public string AsrSecretKey { get; init; } = "devcloud-asr-key";

    public override string ToString() => nameof(SpeechCredentials);
}
