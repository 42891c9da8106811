using Assets.Scripts.MessageHandler.Cache;
using Engine.Device;
using Engine.Logging;
using Engine.Networking;
using Engine.Storage;

namespace Assets.Scripts.MessageHandler.Wechat;

/// <summary>The steps the WeChat methods share: the services with the app registered, the not-installed answer, the share picture.</summary>
internal static class WeChat
{
    public const int NotInstalledCode = 203;
    public const string NotInstalled = "未安装微信.";

    /// <summary>The largest share picture downloaded.</summary>
    public const int MaxPictureBytes = 10 * 1024 * 1024;

    /// <summary>Every share's picture has this one name in <see cref="ShareFolder"/>.</summary>
    public static readonly string PictureName = Guid.Empty.ToString();

    public static string ShareFolder => Path.Combine(AppFolders.PersistentDataPath, "ShareTemp") + "/";

    /// <summary>The registration service, after registering the app.</summary>
    public static IWeChatInit Registered()
    {
        var init = Resolve<IWeChatInit>();
        init.RegisterApp(WeChatConfig.AppId, WeChatConfig.UniversalLink);
        return init;
    }

    public static T Resolve<T>() => DependencyResolver.Resolve<T>() ?? throw new InvalidOperationException(typeof(T).Name + " 未注册.");

    // The end of the latest share (completed once it has answered): the next one waits for it.
    private static Task _lastShare = Task.CompletedTask;

    static WeChat() => Engine.ResetHooks.Register(() => _lastShare = Task.CompletedTask);

    /// <summary>
    /// One share: the app registered and the share service initialised, the picture downloaded
    /// when there is one, then 203 without the messaging app, or the share started with this
    /// request as its completion: 200, with the reported text when <paramref name="withText"/>.
    /// Shares take turns: one sent while another is open starts once that one has answered, so
    /// each gets its own answer (the service holds one completion, and the share folder one picture).
    /// </summary>
    public static async Task ShareAsync(string? pictureUrl, bool withText, Action<WeChatShareResult> answer, Action<IWxShare, string> start)
    {
        var previous = _lastShare;
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _lastShare = ended.Task;
        var open = false;
        try
        {
            await previous;
            var init = Registered();
            var share = Resolve<IWxShare>();
            share.Init();
            var path = await DownloadPictureAsync(pictureUrl);
            if (!init.IsWeChatInstalled())
            {
                answer(new WeChatShareResult { code = NotInstalledCode, error = NotInstalled });
                return;
            }

            share.OnShareEnd = text =>
            {
                share.OnShareEnd = null; // one answer: a second report of the same share goes nowhere
                EngineLog.Log("微信分享回调:" + text);
                answer(new WeChatShareResult { code = 200, error = withText ? text : null });
                ended.TrySetResult();
            };
            start(share, path);
            open = true;
        }
        finally
        {
            // A share that never opened (203, or a failure on its way) lets the next one go at once.
            if (!open)
            {
                ended.TrySetResult();
            }
        }
    }

    /// <summary>
    /// Downloads the share picture into the emptied share folder and returns its path; the empty
    /// path when there is no picture. Only http and https addresses are fetched (any other would
    /// copy a local file), and at most <see cref="MaxPictureBytes"/>; a refused or failed download
    /// is only logged, and the share goes on with the path of the missing file.
    /// </summary>
    public static async Task<string> DownloadPictureAsync(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return string.Empty;
        }

        var folder = ShareFolder;
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        var path = folder + PictureName;
        if (!UrlOpener.IsWebAddress(url))
        {
            EngineLog.Warning("WeChat share picture not downloaded: only http and https addresses are fetched.");
            return path;
        }

        try
        {
            await FileDownload.ToFileAsync(url, path, MaxPictureBytes);
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException)
        {
            EngineLog.Warning("WeChat share picture of " + UrlRedaction.Redact(url) + " not downloaded: " + e.Message);
        }

        return path;
    }
}

public class WeChatShareResult
{
    public int code;
    public string? error;
}
