using Assets.Scripts.ASR;
using VornLib;

/// <summary>
/// The recognition facade the bridge calls; the state lives in <see cref="SpeechRecognizerSystem4"/>.
/// It stands outside every namespace, so a second instance's error names it "SpeechRecognizerSystem单例！".
/// </summary>
public sealed class SpeechRecognizerSystem : Singleton<SpeechRecognizerSystem>
{
    /// <inheritdoc cref="SpeechRecognizerSystem4.Recognizer"/>
    public Task<(bool ok, string text, List<byte[]> audio)> Recognizer(CancellationToken token, float vadTime, float maxDuration, int realTimeGet) =>
        SpeechRecognizerSystem4.instance.Recognizer(token, vadTime, maxDuration, realTimeGet);

    /// <summary>Where the partial texts of the next recognition go.</summary>
    public void RegisterRealTimeGet(Action<string, List<byte[]>> callback) =>
        SpeechRecognizerSystem4.instance.realTimeGetCallBack = callback;
}
