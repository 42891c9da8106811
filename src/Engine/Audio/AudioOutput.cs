namespace Engine.Audio;

/// <summary>Where the mixed sound goes, chosen by a setting.</summary>
public enum AudioOutput
{
    /// <summary>The sound device where the machine has one, else the real-time null sink.</summary>
    Auto = 0,

    /// <summary>No device: the mix is paced in real time and dropped, so audio times as it would play.</summary>
    Null = 1,

    /// <summary>Nothing pulls the mix until a test does, by exact frame counts (<see cref="ManualAudioSink"/>).</summary>
    Manual = 2,
}
