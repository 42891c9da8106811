using Engine.Java;

namespace NativeAudio;

/// <summary>One operation's completion: the player calls it once, on its own thread, and it runs the callback there.</summary>
public sealed class AudioCallback(Action<bool>? onComplete) : JavaProxy(NativeAudioAndroid.CallbackInterface)
{
    public void onAudioComplete(bool success) => onComplete?.Invoke(success);
}
