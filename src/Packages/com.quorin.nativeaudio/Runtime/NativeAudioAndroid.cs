using Engine.Java;
using Engine.Logging;

namespace NativeAudio;

/// <summary>
/// The Android player object and one Android call per operation. The object is made once and kept
/// for the process; when making it failed, the next operation tries again before its call.
/// Main thread only.
/// </summary>
internal static class NativeAudioAndroid
{
    public const string ManagerClass = "com.quorin.nativeaudio.NativeAudioManager";
    public const string CallbackInterface = "com.quorin.nativeaudio.NativeAudioCallback";

    private static JavaObject? nativeObject;
    private static bool mInitialized;

    public static bool IsInitialized => mInitialized;

    /// <summary>Makes the player object; a failure propagates and leaves the player uninitialised, so the next operation tries again.</summary>
    public static void Initialize()
    {
        mInitialized = false;
        using (var manager = new JavaClass(ManagerClass))
        {
            var context = AndroidUtils.Context;
            EngineLog.Log("NativeAudio Engine 调用 Android  Context:" + context);
            var created = manager.CallStatic<JavaObject>("init", context);
            var supported = created.Call<bool>("hasSupport");
            EngineLog.Log("NativeAudio isSupport:" + (supported ? "True" : "False"));
            nativeObject?.Dispose(); // a player made again replaces the one before
            nativeObject = created;
        }

        mInitialized = true;
    }

    public static void CacheAudio(string[] urls, Action<bool> onComplete) => Call("cacheAudio", urls, new AudioCallback(onComplete));

    public static void PlayAudio(string url, bool loop, float volume, Action<bool> onComplete) =>
        Call("playAudio", url, loop, volume, new AudioCallback(onComplete));

    public static void PauseAudio(string url) => Call("pauseAudio", url);

    public static void ResumeAudio(string url) => Call("resumeAudio", url);

    public static void StopAudio(string url, bool stopAll) => Call("stopAudio", url, stopAll);

    public static void PlayAudioSegment(string url, float startTime, float endTime, float volume, Action<bool> onComplete) =>
        Call("playAudioSegment", url, startTime, endTime, volume, new AudioCallback(onComplete));

    public static void PlayAudioSpeed(string url, float speed, float volume, Action<bool> onComplete) =>
        Call("playAudioSpeed", url, speed, volume, new AudioCallback(onComplete));

    public static void ClearCache() => Call("clear_cache");

    private static void Call(string method, params object?[] args)
    {
        if (!mInitialized)
        {
            Initialize();
        }

        nativeObject!.Call(method, args);
    }
}
