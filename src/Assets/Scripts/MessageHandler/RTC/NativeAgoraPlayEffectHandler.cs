using Assets.Scripts.MessageHandler.Audio;
using Engine;
using Engine.Logging;
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>
/// Plays a sound effect through the voice engine and answers when it has finished (0) or was
/// stopped (203). The sound is downloaded first, also before RTC was started (then 201). A sound
/// that cannot be had (no address, one the page may not use, a failed download) or that the engine
/// refuses answers 202; a cached file the engine cannot play is deleted, since a file in the cache
/// is never downloaded again.
/// </summary>
[Handler("NativeAgoraPlayEffect")]
public sealed class NativeAgoraPlayEffectHandler : BaseHandler
{
    /// <summary>The completion of the latest play request per effect id: 0 finished, 1 stopped.</summary>
    public static readonly Dictionary<int, TaskCompletionSource<int>> effects = new();

    static NativeAgoraPlayEffectHandler() => ResetHooks.Register(effects.Clear);

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeAgoraPlayEffectMethod>(msg);
        var url = request.effectPath;
        var path = !string.IsNullOrEmpty(url) && AudioUrls.IsAllowed(url) ? await NativeAgoraCacheEffectHandler.URLToLocal(url) : null;
        if (NativeStartRTCHandler.ReadyClient is not { } client)
        {
            Answer(@object, request, 201, NativeAgoraCacheEffectHandler.NotStarted);
            return;
        }

        if (path == null || !File.Exists(path))
        {
            Answer(@object, request, 202, "播放音效失败.");
            return;
        }

        var source = new TaskCompletionSource<int>();
        effects[request.effectId] = source;
        var result = client.RtcEngine!.PlayEffect(request.effectId, path, request.loopCount, 1.0, 0.0, request.gain, false, request.startPos);
        if (result < 0)
        {
            EngineLog.Warning("NativeAgoraPlayEffect: the engine could not play the cached file; it is deleted. " + result);
            File.Delete(path);
            Answer(@object, request, 202, "播放音效失败.");
            return;
        }

        void Completed(int soundId)
        {
            if (soundId == request.effectId)
            {
                source.TrySetResult(0);
            }
        }

        client.onEffectCompleted += Completed;
        int outcome;
        try
        {
            outcome = await source.Task;
        }
        finally
        {
            client.onEffectCompleted -= Completed;
        }

        if (outcome == 0)
        {
            Answer(@object, request, 0, string.Empty);
        }
        else
        {
            Answer(@object, request, 203, "effect 被人为终止.");
        }
    }

    private static void Answer(WebViewObject @object, NativeAgoraPlayEffectMethod request, int code, string reason) =>
        Response(@object, request, new NativeAgoraCacheEffectResponse { code = code, reason = reason });
}

public class NativeAgoraPlayEffectMethod : BaseMethod
{
    public string? effectPath;
    public int effectId;
    public int loopCount = 1;
    public int gain = 100;
    public int startPos;
}
