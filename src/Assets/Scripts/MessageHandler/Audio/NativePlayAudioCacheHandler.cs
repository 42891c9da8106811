using Engine.Storage;
using VornLib;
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

    /// <summary>The running resolution per URL, so concurrent requests for one URL share one download.</summary>
    public static readonly Dictionary<string, Task<string>> Cacheing = new(StringComparer.Ordinal);

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativePlayAudioCacheMethod>(msg);
        var urls = new List<string>();
        if (!string.IsNullOrEmpty(request.url))
        {
            urls.Add(request.url);
        }

        urls.AddRange((request.urls ?? []).Where(u => !string.IsNullOrEmpty(u))!);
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
    /// The cache file of a sound, downloaded when it is not there yet: named after the MD5 of the
    /// URL with ".mp3", whatever the sound's type. The path comes back also when the download
    /// failed; the file is then missing.
    /// </summary>
    public static async Task<string> URLToLocal(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Cacheing.TryGetValue(url, out var running))
        {
            return await Joined(url, running);
        }

        var resolution = Resolve(url);
        if (resolution.IsCompleted)
        {
            return await resolution;
        }

        Cacheing.TryAdd(url, resolution);
        return await Joined(url, Cacheing[url]);
    }

    // The entry goes whether the resolution succeeds or fails, so a failure never poisons the URL.
    private static async Task<string> Joined(string url, Task<string> resolution)
    {
        try
        {
            return await resolution;
        }
        finally
        {
            ((ICollection<KeyValuePair<string, Task<string>>>)Cacheing).Remove(new(url, resolution));
        }
    }

    private static async Task<string> Resolve(string url)
    {
        var folder = Path.Combine(AppFolders.PersistentDataPath, AudioCachePath) + "/";
        var name = MD5Utils.GetMD5(url) + ".mp3";
        Directory.CreateDirectory(folder);
        if (!File.Exists(folder + name))
        {
            await WebRequestManager.instance.Load(url, WebRequestType.file, new WebRequestExParam { DownloadDir = folder, FileName = name });
        }

        return folder + name;
    }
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
