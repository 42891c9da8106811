namespace Engine.Audio;

/// <summary>What feeds the virtual microphone, chosen by a setting.</summary>
public enum MicrophoneInput
{
    /// <summary>A sine tone (<see cref="AudioSettings.ToneFrequency"/>).</summary>
    Tone = 0,

    /// <summary>A WAV file played in a loop (<see cref="AudioSettings.MicrophoneFile"/>).</summary>
    WavFile = 1,

    /// <summary>Samples handed in by a test through <see cref="Microphone.Feed"/>; silence when none are waiting.</summary>
    Feeder = 2,

    /// <summary>The machine has no microphone: the device list is empty.</summary>
    NoDevice = 3,

    /// <summary>A microphone is listed, but starting it gives no clip.</summary>
    StartFails = 4,
}
