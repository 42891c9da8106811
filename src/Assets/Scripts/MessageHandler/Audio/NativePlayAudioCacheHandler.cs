using WebView;

namespace Assets.Scripts.MessageHandler.Audio;

/// <summary>
/// Downloads the page's sounds ahead into the audio cache, one after another, and answers 0 when
/// every one of them is there, 400 when any is missing afterwards (a download that failed).
/// </summary>
[Handler("NativePlayAudioCache")]
public sealed class NativePlayAudioCacheHandler : BaseHandler
{
    public const string AudioCachePath = "AudioCache";

    /// <summary>The sounds' download cache.</summary>
    public static readonly DownloadCache Files = new(AudioCachePath);

    /// <summary>The running resolution per URL, so concurrent requests for one URL share one download.</summary>
    public static Dictionary<string, Task<string>> Cacheing => Files.Cacheing;

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativePlayAudioCacheMethod>(msg);
        var urls = AudioUrls.Listed(request.url, request.urls);
        if (!urls.TrueForAll(AudioUrls.IsAllowed))
        {
            Response(@object, request, new NativePlayAudioCacheResponse { code = AudioUrls.Refused });
            return;
        }

        var complete = true;
        foreach (var url in urls)
        {
            complete &= File.Exists(await URLToLocal(url));
        }

        Response(@object, request, new NativePlayAudioCacheResponse { code = complete ? 0 : AudioUrls.Refused });
    }

    /// <summary>
    /// The cache file of a sound, downloaded when it is not there yet (see <see cref="DownloadCache"/>).
    /// </summary>
    public static Task<string> URLToLocal(string url) => Files.URLToLocal(url);
}

public class NativePlayAudioCacheMethod : BaseMethod
{
    public string? url;
    public string[]? urls;
}

public class NativePlayAudioCacheResponse
{
    public int code;
}
