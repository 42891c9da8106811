namespace NativeAudio;

/// <summary>
/// The second-generation sound player. Operations are called on the main thread; every operation
/// that takes a callback calls it exactly once, on a thread of the player, with whether it succeeded.
/// </summary>
public interface INativeAudio
{
    /// <summary>Downloads the sounds into the player's cache; true once every one is there.</summary>
    void CacheAudio(string[] urls, Action<bool> onComplete);

    /// <summary>Plays a sound; true when it has played to its end, false when it failed or was stopped.</summary>
    void PlayAudio(string url, bool loop, Action<bool> onComplete, float volume);

    /// <summary>Holds every play of the URL where it is.</summary>
    void PauseAudio(string url);

    /// <summary>Goes on with every held play of the URL.</summary>
    void ResumeAudio(string url);

    /// <summary>Stops every play of the URL, or every play when <paramref name="stopAll"/> is set.</summary>
    void StopAudio(string url, bool stopAll);

    /// <summary>Plays the span from <paramref name="startTime"/> to <paramref name="endTime"/> (milliseconds).</summary>
    void PlayAudioSegment(string url, float startTime, float endTime, Action<bool> onComplete, float volume);

    /// <summary>Plays a sound at <paramref name="playSpeed"/> times its speed.</summary>
    void PlayAudioSpeed(string url, float playSpeed, Action<bool> onComplete, float volume);

    /// <summary>Empties the player's cache.</summary>
    void ClearCache();
}
