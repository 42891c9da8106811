namespace Engine.Audio;

/// <summary>How the engine's audio is set up on this machine: the output and the microphone.</summary>
public sealed record AudioSettings
{
    public AudioOutput Output { get; init; } = AudioOutput.Auto;

    public MicrophoneInput Microphone { get; init; } = MicrophoneInput.Tone;

    /// <summary>The WAV file the microphone plays when <see cref="Microphone"/> is <see cref="MicrophoneInput.WavFile"/>.</summary>
    public string? MicrophoneFile { get; init; }

    /// <summary>Hertz of the microphone's tone.</summary>
    public float ToneFrequency { get; init; } = 440f;
}
