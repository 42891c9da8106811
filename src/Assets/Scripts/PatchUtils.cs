namespace Assets.Scripts;

/// <summary>
/// The audio-session state that the platform last reported. Only iOS has audio-session
/// interruptions; on Android the watch and the re-activation do nothing.
/// </summary>
public static class PatchUtils
{
    public enum AvAudioSessionState
    {
        Active = 0,
        Deactive = 1,
    }

    public static AvAudioSessionState avAdudioSessionState { get; private set; }

    public static void WatchiOSAudioSession()
    {
    }

    public static void EnsureAudioSessionActive()
    {
    }

    /// <summary>The platform's interruption notice, from any thread: stored on the main thread.</summary>
    public static void OnAudioSessionInteruption(int state) =>
        Loom.Post(() => avAdudioSessionState = (AvAudioSessionState)state);
}
