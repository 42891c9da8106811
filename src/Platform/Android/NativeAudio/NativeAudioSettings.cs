namespace Platform.Android.NativeAudio;

/// <summary>How the desktop native sound player behaves.</summary>
public sealed record NativeAudioSettings
{
    /// <summary>Where downloaded sounds are kept, one file per URL hash; empty for "NativeAudio" under the persistent data folder.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>When set, making the player fails, as on a device whose player cannot start.</summary>
    public bool FailInit { get; init; }
}
