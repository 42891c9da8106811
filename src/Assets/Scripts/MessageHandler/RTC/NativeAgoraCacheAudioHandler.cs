using Assets.Scripts.MessageHandler.Audio;
using Engine;
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>Downloads sounds for mixing into the shared cache ahead of time; always answers 0.</summary>
[Handler("NativeAgoraCacheAudio")]
public sealed class NativeAgoraCacheAudioHandler : BaseHandler
{
    /// <summary>Every URL this method has cached, with its local path.</summary>
    public static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);

    static NativeAgoraCacheAudioHandler() => ResetHooks.Register(Cache.Clear);

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeAgoraCacheAudioMethod>(msg);
        var urls = AudioUrls.Listed(request.url, request.urls);
        foreach (var url in urls.Where(AudioUrls.IsAllowed))
        {
            Cache[url] = await NativeAgoraCacheEffectHandler.URLToLocal(url);
        }

        Response(@object, request, new NativeAgoraCacheAudioResponse { code = 0 });
    }
}

public class NativeAgoraCacheAudioMethod : BaseMethod
{
    public string? url;
    public string[]? urls;
}

public class NativeAgoraCacheAudioResponse
{
    public int code;
}
