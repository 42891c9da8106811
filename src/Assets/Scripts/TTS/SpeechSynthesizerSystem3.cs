using Assets.Scripts.LipSync;
using Engine.Audio;
using Engine.Scene;
using LipSync;
using VornLib;

namespace Assets.Scripts.TTS;

/// <summary>
/// Text-to-speech for the process: holds the credentials the page hands over and the lip-sync
/// object whose audio source speech with mouth weights plays on, and runs one synthesis per call.
/// Main thread only.
/// </summary>
public sealed class SpeechSynthesizerSystem3 : Singleton<SpeechSynthesizerSystem3>
{
    public const string LipSyncProfile = "Profiles/LipSync-Profile-Female";

    public string? appid { get; set; }

    public string? Authorization { get; set; }

    /// <summary>The object "lipSync", made by the first synthesis with mouth weights and kept for the process.</summary>
    public SceneObject? lipSyncObject { get; private set; }

    public SubLipSyncBlendShape? subLipSync { get; private set; }

    /// <summary>Speaks <paramref name="text"/>; completes when playback has ended, fails with the synthesis's reason (also when cancelled).</summary>
    public async Task SpeakTextAsync(string? text, bool isOpenMouthType, string? voiceType, float speedRatio, float pitchRatio, CancellationToken token, Action<List<byte[]>, CancellationToken>? completeAudio)
    {
        var source = isOpenMouthType ? GetSpearkSource() : null;
        var tts = new VolcEngineTTS { appid = appid, Authorization = Authorization };
        await tts.Speak(text, source, voiceType, speedRatio, pitchRatio, token, completeAudio);
    }

    /// <summary>The lip-sync object's audio source, making the object on first use.</summary>
    public AudioSource GetSpearkSource()
    {
        if (lipSyncObject != null && !lipSyncObject.IsDestroyed)
        {
            return lipSyncObject.GetComponent<AudioSource>()!;
        }

        var lipSync = new SceneObject("lipSync");
        var analyser = lipSync.AddComponent<LipSyncAnalyser>();
        analyser.Profile = global::LipSync.LipSyncProfile.Load(LipSyncProfile);
        analyser.Updated += LipSyncUpdate;
        var audio = lipSync.AddComponent<AudioSource>();
        var mouth = lipSync.AddComponent<SubLipSyncBlendShape>();
        mouth.AddDefaultShapes();
        lipSyncObject = lipSync;
        subLipSync = mouth;
        return audio;
    }

    /// <summary>Hands an analyser report to the mouth weights while they exist.</summary>
    public void LipSyncUpdate(LipSyncInfo info)
    {
        if (subLipSync is { IsDestroyed: false } mouth)
        {
            mouth.OnLipSyncUpdate(info);
        }
    }
}
