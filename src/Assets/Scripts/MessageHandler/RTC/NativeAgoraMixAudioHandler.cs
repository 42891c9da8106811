using System.Globalization;
using Assets.Scripts.MessageHandler.Audio;
using Assets.Scripts.RTC;
using Assets.Scripts.Update;
using Engine;
using Engine.Logging;
using Engine.Storage;
using Engine.Threading;
using VoiceChannel;
using WebView;

namespace Assets.Scripts.MessageHandler.RTC;

/// <summary>
/// Mixes one sound into the voice engine's output and answers when it has ended (200), failed
/// (207), was interrupted (208) or could not start (201, 205, 206, 209); one mix at a time (202).
/// Every end runs the clean-up, so the next request is taken. Each mix listens to the engine's
/// mixing states with a handler of its own, set through the main-thread queue after the engine
/// took the start: the engine queues its events there in order, so a late "stopped" of the mix
/// before (one that was interrupted) reaches nobody instead of ending this one.
/// </summary>
[Handler("NativeAgoraMixAudio")]
public sealed class NativeAgoraMixAudioHandler : BaseHandler
{
    public const string Busy = "其他音频正在播放中,需要先打断，才能再次播放.";
    public const string CrashReportHint = "mix audio:启动混音时发生异常,请在崩溃报告中查看异常详情";

    /// <summary>The completion of the running mix's request; none when no request waits.</summary>
    public static TaskCompletionSource<(int code, string reason)>? taskSource;

    /// <summary>The running mix's interruption; not none exactly while a mix runs.</summary>
    public static CancellationTokenSource? cancellation;

    static NativeAgoraMixAudioHandler() => ResetHooks.Register(() =>
    {
        taskSource = null;
        cancellation = null;
    });

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var request = BridgeJson.Read<NativeAgoraMixAudioMethod>(msg);
        if (cancellation != null)
        {
            Response(@object, request, new NativeAgoraMixAudioResponse { code = 202, reason = Busy });
            return;
        }

        var mix = new Mix(new TaskCompletionSource<(int, string)>(), new CancellationTokenSource());
        taskSource = mix.Source;
        cancellation = mix.Cancellation;
        try
        {
            Start(request, mix);
        }
        catch (Exception e)
        {
            EngineLog.Error("NativeAgoraMixAudio failed while starting the mix.");
            EngineLog.Exception(e);
            NativeStartRTCHandler.ReadyClient?.RtcEngine?.StopAudioMixing();
            mix.CleanUp();
            mix.Complete(205, CrashReportHint);
        }

        var (code, reason) = await mix.Source.Task;
        if (taskSource == mix.Source)
        {
            taskSource = null;
        }

        Response(@object, request, new NativeAgoraMixAudioResponse { code = code, reason = reason });
    }

    /// <summary>
    /// The sounds the engine may be given: http(s) addresses and the app's own origin, and files
    /// inside the app's persistent data (the shared cache); no other file of the machine.
    /// </summary>
    public static bool IsAllowedPath(string path)
    {
        if (AudioUrls.IsAllowed(path))
        {
            return true;
        }

        if (path.Contains("://", StringComparison.Ordinal) || !Path.IsPathFullyQualified(path))
        {
            return false;
        }

        var root = Path.GetFullPath(AppFolders.PersistentDataPath).TrimEnd('/') + "/";
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    private static void Start(NativeAgoraMixAudioMethod request, Mix mix)
    {
        if (NativeStartRTCHandler.ReadyClient is not { } client)
        {
            cancellation = null;
            mix.Complete(206, "mix audio:还未初始化RTC引擎");
            return;
        }

        var path = request.effectPath ?? string.Empty;
        if (request.withCache && NativeAgoraCacheAudioHandler.Cache.TryGetValue(path, out var cached))
        {
            path = cached;
        }
        else if (InstalledPackage.Owns(path))
        {
            // The page's own origin is not on the network: its sounds are the installed package's files.
            path = InstalledPackage.FileOf(path) ?? string.Empty;
        }

        var engine = client.RtcEngine!;
        // A path the page may not hand over is refused as the engine refuses an invalid argument.
        var result = IsAllowedPath(path) ? engine.StartAudioMixing(path, request.push, request.loopCount, request.startPos) : -(int)ERROR_CODE_TYPE.ERR_INVALID_ARGUMENT;
        if (result != 0)
        {
            mix.CleanUp();
            mix.Complete(201, string.Format(CultureInfo.InvariantCulture, "StartAudioMixing return {0}", result));
            return;
        }

        mix.Cancellation.Token.Register(() =>
        {
            NativeStartRTCHandler.ReadyClient?.RtcEngine?.StopAudioMixing();
            mix.CleanUp();
            mix.Complete(208, "mix audio:被用户打断");
        });
        MainThread.Post(() =>
        {
            if (cancellation == mix.Cancellation)
            {
                client.onMixedStateChanged = mix.OnStateChanged;
            }
        });
        if (engine.AdjustAudioMixingVolume(request.gain) < 0)
        {
            engine.StopAudioMixing();
            mix.CleanUp();
            mix.Complete(209, "mix audio:AdjustAudioMixingVolume");
        }
    }

    /// <summary>One mix request: its answer, its interruption and its own state handler.</summary>
    private sealed class Mix(TaskCompletionSource<(int, string)> source, CancellationTokenSource cancel)
    {
        public TaskCompletionSource<(int, string)> Source { get; } = source;

        public CancellationTokenSource Cancellation { get; } = cancel;

        public void Complete(int code, string reason) => Source.TrySetResult((code, reason));

        /// <summary>Frees the bridge for the next mix, when this one is still the running one.</summary>
        public void CleanUp()
        {
            if (cancellation == Cancellation)
            {
                cancellation = null;
            }

            if (NativeStartRTCHandler.rtcObject?.GetComponent<AgoraClient>() is { } client && client.onMixedStateChanged == OnStateChanged)
            {
                client.onMixedStateChanged = null;
            }
        }

        public void OnStateChanged(AUDIO_MIXING_STATE_TYPE state, AUDIO_MIXING_REASON_TYPE reason)
        {
            switch (state)
            {
                case AUDIO_MIXING_STATE_TYPE.AUDIO_MIXING_STATE_FAILED:
                    Loom.Post(() => End(207, "RTC Engine Error with reason:" + reason));
                    break;
                case AUDIO_MIXING_STATE_TYPE.AUDIO_MIXING_STATE_STOPPED when reason == AUDIO_MIXING_REASON_TYPE.AUDIO_MIXING_REASON_ALL_LOOPS_COMPLETED:
                    Loom.Post(() => End(200, "mix audio:播放完成"));
                    break;
                case AUDIO_MIXING_STATE_TYPE.AUDIO_MIXING_STATE_STOPPED:
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "RTC mix audio Error with {0} {1}", state, reason));
                    Loom.Post(() => End(207, "mix audio: 播放失败."));
                    break;
                default:
                    EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "RTC mix audio Error with {0} {1}", state, reason));
                    break;
            }
        }

        private void End(int code, string reason)
        {
            CleanUp();
            Complete(code, reason);
        }
    }
}

public class NativeAgoraMixAudioMethod : BaseMethod
{
    public string? effectPath;
    public int loopCount = 1;
    public int gain = 100;
    public bool withCache;
    public bool push;
    public int startPos;
}

public class NativeAgoraMixAudioResponse
{
    public int code;
    public string reason = string.Empty;
}
