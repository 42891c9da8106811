using Assets.Scripts.MessageHandler.Audio;
using Engine;
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>
/// Downloads sound effects into the shared cache of the voice channel's sounds and preloads each
/// into the engine under the request's effect id. Answers 0, 201 before RTC was started, 202 when
/// a preload failed (an address the page may not use counts as a failed preload).
/// </summary>
[Handler("NativeAgoraCacheEffect")]
public sealed class NativeAgoraCacheEffectHandler : BaseHandler
{
    public const string AgoraPath = "AgoraAudioCache";

    public const string NotStarted = "未初始化Agora.";

    /// <summary>The shared download cache of the sound-effect and mixing bridges.</summary>
    public static readonly DownloadCache Files = new(AgoraPath);

    /// <summary>Every URL resolved once, with its local path.</summary>
    public static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);

    static NativeAgoraCacheEffectHandler() => ResetHooks.Register(Cache.Clear);

    /// <summary>URLs held while their download runs.</summary>
    public static Dictionary<string, Task<string>> Cacheing => Files.Cacheing;

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeAgoraCacheEffectMethod>(msg);
        var answer = new NativeAgoraCacheEffectResponse();
        var urls = AudioUrls.Listed(request.url, request.urls);
        foreach (var url in urls)
        {
            var path = AudioUrls.IsAllowed(url) ? await URLToLocal(url) : null;
            Preload(answer, request.effectId, path);
        }

        Response(@object, request, answer);
    }

    /// <summary>The local file of a sound, downloaded into the shared cache when it is not there yet.</summary>
    public static async Task<string> URLToLocal(string url)
    {
        var path = await Files.URLToLocal(url);
        Cache.TryAdd(url, path);
        return path;
    }

    /// <summary>The download itself (a file that is there is not downloaded again).</summary>
    public static Task<string> DoAgoraAudioCacheURL(string url) => Files.Download(url);

    // A later successful preload does not clear an earlier failure.
    private static void Preload(NativeAgoraCacheEffectResponse answer, int effectId, string? path)
    {
        if (NativeStartRTCHandler.rtcObject == null)
        {
            answer.code = 201;
            answer.reason = NotStarted;
            return;
        }

        if (NativeStartRTCHandler.ReadyClient is { } client && (path == null || client.RtcEngine!.PreloadEffect(effectId, path, 0) < 0))
        {
            answer.code = 202;
            answer.reason = "预加载音效失败.";
        }
    }
}

public class NativeAgoraCacheEffectMethod : BaseMethod
{
    public string? url;
    public int effectId;
    public string[]? urls;
}

public class NativeAgoraCacheEffectResponse
{
    public int code;
    public string reason = string.Empty;
}
