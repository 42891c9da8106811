using Assets.Scripts.Audio;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;
using WebView;

namespace Assets.Scripts.MessageHandler.Audio;

/// <summary>
/// Plays an effect (answered once it has finished) or music (answered once it has started, cross-
/// faded in) through the engine-side player. Each sound is resolved to its cache file, loaded and
/// played; a cancel raises the generation counters, so a request still resolving or loading gives
/// up with its cancel code. A sound that cannot be had or decoded answers 400, and a cache file
/// that does not decode is deleted so the next request downloads it again.
/// </summary>
[Handler("NativePlayAudio")]
public sealed class NativePlayAudioHandler : BaseHandler
{
    public static int SFXIndex = 1;
    public static int BGMIndex = 1;

    /// <summary>The object "AudioManager" carrying the player, made by the first request.</summary>
    public static SceneObject? audioManager;

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        if (audioManager == null || audioManager.IsDestroyed)
        {
            audioManager = new SceneObject("AudioManager");
            audioManager.AddComponent<AudioManager>();
        }

        var request = BridgeJson.Read<NativePlayAudioMethod>(msg);
        if (!string.IsNullOrEmpty(request.url))
        {
            await PlayEffect(@object, request, request.url);
        }
        else if (!string.IsNullOrEmpty(request.bgmURL))
        {
            await PlayMusic(@object, request, request.bgmURL);
        }
    }

    /// <summary>The audio type a URL names: ".mp3" MPEG, ".ogg" Ogg Vorbis, anything else WAV (the content still decides).</summary>
    public static AudioEncoding TypeOf(string url)
    {
        var lower = url.ToLowerInvariant();
        return lower.EndsWith(".mp3", StringComparison.Ordinal) ? AudioEncoding.Mpeg
            : lower.EndsWith(".ogg", StringComparison.Ordinal) ? AudioEncoding.OggVorbis
            : AudioEncoding.Wav;
    }

    private static Task PlayEffect(WebViewObject @object, NativePlayAudioMethod request, string url) =>
        Play(@object, request, url, () => SFXIndex, resolvedCode: 202, loadedCode: 201, async clip =>
        {
            await AudioManager.Instance!.PlaySfxAsync(clip, false);
            EngineLog.Log("NativePlayAudio 播放完毕");
        });

    private static Task PlayMusic(WebViewObject @object, NativePlayAudioMethod request, string url) =>
        Play(@object, request, url, () => BGMIndex, resolvedCode: 206, loadedCode: 207, clip =>
        {
            AudioManager.Instance!.PlayBgm(clip, crossFade: true, forceRestart: false);
            return Task.CompletedTask;
        });

    // Resolve, load, play, answer 0: a cancel seen after an await (the generation moved on) answers
    // its code instead, and the sound does not play.
    private static async Task Play(WebViewObject @object, NativePlayAudioMethod request, string url, Func<int> generation, int resolvedCode, int loadedCode, Func<AudioClip, Task> play)
    {
        var index = generation();
        var clip = await Load(@object, request, url, () => generation() != index, resolvedCode);
        if (clip == null)
        {
            return;
        }

        if (generation() != index)
        {
            Answer(@object, request, loadedCode);
            return;
        }

        await play(clip);
        Answer(@object, request, 0);
    }

    // Resolves and loads a sound; null when the request has been answered already (cancelled
    // while resolving, or the sound could not be had).
    private static async Task<AudioClip?> Load(WebViewObject @object, NativePlayAudioMethod request, string url, Func<bool> cancelled, int resolvedCode)
    {
        if (!AudioUrls.IsAllowed(url))
        {
            Answer(@object, request, AudioUrls.Refused);
            return null;
        }

        var path = await NativePlayAudioCacheHandler.URLToLocal(url);
        if (cancelled())
        {
            Answer(@object, request, resolvedCode);
            return null;
        }

        try
        {
            return await AudioClip.LoadAsync("file://" + path, TypeOf(url));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioDecodeException)
        {
            EngineLog.Warning("NativePlayAudio 音频加载失败: " + e.Message);
            File.Delete(path);
            Answer(@object, request, AudioUrls.Refused);
            return null;
        }
    }

    private static void Answer(WebViewObject @object, NativePlayAudioMethod request, int code) =>
        Response(@object, request, new NativePlayAudioResponse { code = code });
}

public class NativePlayAudioMethod : BaseMethod
{
    public string? url;
    public string? bgmURL;
    public bool bgmLoop;
}

public class NativePlayAudioResponse
{
    public int code;
}
