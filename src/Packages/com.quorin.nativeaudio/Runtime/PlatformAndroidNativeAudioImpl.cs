namespace NativeAudio;

/// <summary>The player over the Android class: each operation is one Android call, with the volume before the callback.</summary>
public sealed class PlatformAndroidNativeAudioImpl : INativeAudio
{
    /// <summary>Makes the Android player object; throws when that fails.</summary>
    public PlatformAndroidNativeAudioImpl() => NativeAudioAndroid.Initialize();

    public void CacheAudio(string[] urls, Action<bool> onComplete) => NativeAudioAndroid.CacheAudio(urls, onComplete);

    public void PlayAudio(string url, bool loop, Action<bool> onComplete, float volume) => NativeAudioAndroid.PlayAudio(url, loop, volume, onComplete);

    public void PauseAudio(string url) => NativeAudioAndroid.PauseAudio(url);

    public void ResumeAudio(string url) => NativeAudioAndroid.ResumeAudio(url);

    public void StopAudio(string url, bool stopAll) => NativeAudioAndroid.StopAudio(url, stopAll);

    public void PlayAudioSegment(string url, float startTime, float endTime, Action<bool> onComplete, float volume) =>
        NativeAudioAndroid.PlayAudioSegment(url, startTime, endTime, volume, onComplete);

    public void PlayAudioSpeed(string url, float playSpeed, Action<bool> onComplete, float volume) =>
        NativeAudioAndroid.PlayAudioSpeed(url, playSpeed, volume, onComplete);

    public void ClearCache() => NativeAudioAndroid.ClearCache();
}
