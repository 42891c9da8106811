using System.Text.Json.Nodes;
using App.Utils;
using BuildClient;
using Engine.Device;
using Engine.Logging;
using Engine.Networking;
using Engine.Serialization;
using Engine.Storage;
using Engine.Time;
using NativePlugin;
using VornLib;

namespace Assets.Scripts.Update;

/// <summary>
/// Keeps the installed web package (<c>webserver/</c> of the persistent data folder) right at every
/// start: on a first install or a new app build it unpacks the shipped package and copies the
/// build record; then it reads the remote version manifest and, when its first entry names
/// another hash, downloads and checks that package, unpacks it beside the installed one and swaps
/// it in. A failed update keeps the installed package. While a package is installed, the update
/// server cannot hold the start: the manifest gets <see cref="InstalledDeadlineSeconds"/> (re-issued
/// meanwhile, as for a phone that lost its network), and the package one attempt, whose failure
/// (no connection, a stall, a wrong size) is not tried again in this run. With nothing installed
/// the start waits for both, and the loading screen says so. Reports its steps to the loading
/// screen and finally publishes the persistent record in <see cref="GlobalSettings.config"/>.
/// Main thread only.
/// </summary>
public sealed class UpdateTools
{
    public const string ClientPath = "webserver";
    public const string ClientFILE = "package.zip";

    /// <summary>Folders whose lower-case name contains this word belong to crash reporting and are never deleted.</summary>
    public const string CrashReportMarker = "crash";

    /// <summary>How long the manifest may take while a package is installed.</summary>
    public const double InstalledDeadlineSeconds = 10;

    /// <summary>What the loading screen says while a first install waits for the update server.</summary>
    public const string FirstInstallMessage = "首次安装，正在下载网页资源，请保持网络连接…";

    private const string StagingPath = ClientPath + ".update";
    private const string RetiredPath = ClientPath + ".old";
    private const float NetPollSeconds = 0.1f;

    public ConfigText? localPersistentPathConfig;

    private static string P => AppFolders.PersistentDataPath;

    private static string ClientFolder => Path.Combine(P, ClientPath);

    private static ILoading? Loading => DependencyResolver.Resolve<ILoading>();

    /// <summary>Whether a web package is installed that the web view can show.</summary>
    private static bool IsInstalled => File.Exists(Path.Combine(ClientFolder, "index.html"));

    public async Task Launch()
    {
        RecoverInterruptedSwap();
        var data = await ReadBytes(AssetsPathUtils.GetWWWStreamingPath(LancherPathConst.ConfigPath));
        var pPath = P + "/" + LancherPathConst.ConfigPath;
        await LoadStreamingAndCopy(data, pPath);
        await LoadPersistentAndDownload(pPath);
    }

    public async Task LoadStreamingAndCopy(byte[]? result, string pPath)
    {
        if (result != null)
        {
            EngineLog.Log("当前安装[APP构建信息]:" + System.Text.Encoding.UTF8.GetString(result));
        }

        EngineLog.Log(File.Exists(pPath) ? "用于对比[APP构建信息]:" + File.ReadAllText(pPath) : "用于对比[APP构建信息]:首次安装无版本信息");
        if (result == null)
        {
            throw new InvalidOperationException("Config.txt加载错误.");
        }

        try
        {
            var build = ConfigText.Parse(System.Text.Encoding.UTF8.GetString(result));
            if (build == null)
            {
                return;
            }

            if (File.Exists(pPath))
            {
                EngineLog.Log("准备读取config");
                var text = File.ReadAllText(pPath);
                EngineLog.Log(text);
                if (string.IsNullOrEmpty(text))
                {
                    throw new InvalidOperationException("persistentPath str为空.");
                }

                var local = ConfigText.Parse(text) ?? throw new InvalidOperationException("本地" + pPath + " 为空");
                if (local.buildNum == build.buildNum)
                {
                    Print_buildNum(local, pPath);
                    return;
                }

                await ClearClientPersistentPath();
                await CopyStreamingPathToPersistentPath();
            }
            else
            {
                EngineLog.Log("在路径" + pPath + "上，文件不存在，CopyStreamingPathToPersistentPath");
                await CopyStreamingPathToPersistentPath();
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    public static void Print_buildNum(ConfigText result, string pPath) =>
        EngineLog.Log("本地版本一致，不需要做任何处理." + result.buildNum);

    public Task ClearClientPersistentPath()
    {
        if (Directory.Exists(ClientFolder))
        {
            DeleteDirectory(ClientFolder);
        }

        var config = Path.Combine(P, LancherPathConst.ConfigPath);
        if (File.Exists(config))
        {
            File.Delete(config);
        }

        return Task.CompletedTask;
    }

    /// <summary>Empties a folder (it stays), keeping crash-report folders; a file that cannot be deleted is logged and skipped.</summary>
    public static void DeleteDirectory(string directory)
    {
        foreach (var file in Directory.GetFiles(directory))
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError(typeof(UpdateTools), file + "   " + e.Message);
            }
        }

        foreach (var sub in Directory.GetDirectories(directory))
        {
            if (IsCrashReportFolder(sub))
            {
                continue;
            }

            DeleteDirectory(sub);
            try
            {
                Directory.Delete(sub);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    public async Task CopyStreamingPathToPersistentPath()
    {
        await CopyStreamingAssetToPersistentPath(ClientFILE, ClientPath, ClientFILE);
        var unzip = new TaskClip("解压缩", 20);
        Loading?.AddTask(unzip, false);
        var archive = Path.Combine(ClientFolder, ClientFILE);
        await UnCompressToPersistentPath(archive, ClientFolder + "/", unzip);
        File.Delete(archive);

        // The record is copied last: an interrupted first install leaves none, so the next start installs again.
        await CopyStreamingAssetToPersistentPath(LancherPathConst.ConfigPath, string.Empty, LancherPathConst.ConfigPath);
    }

    public async Task CopyStreamingAssetToPersistentPath(string streamingAsset, string toPath, string fileName)
    {
        var target = Path.Combine(P, toPath) + "/";
        Directory.CreateDirectory(target);
        var clip = new TaskClip("拷贝Streaming文件" + streamingAsset + "->" + toPath, 10);
        Loading?.AddTask(clip, false);
        var request = WebRequestManager.instance.Load(
            AssetsPathUtils.GetWWWStreamingPath(streamingAsset),
            WebRequestType.file,
            new WebRequestExParam { DownloadDir = target, FileName = fileName });
        var tick = Tick.SetInterval(() => clip.progress = (int)(request.GetProgress() * 100));
        await request;
        Tick.ClearInterval(tick);
        clip.progress = 100;
    }

    public static async Task UnCompressToPersistentPath(string path, string toPath, TaskClip clip)
    {
        var code = await Unzip(path, toPath, p =>
        {
            EngineLog.Log("progress" + p);
            clip.progress = p;
        });
        if (code != null)
        {
            throw new InvalidOperationException("解压缩出错." + code);
        }

        clip.progress = 100;
    }

    public async Task LoadPersistentAndDownload(string pPath)
    {
        EngineLog.Log("LoadPersistentAndDownload");
        if (!File.Exists(pPath))
        {
            throw new FileNotFoundException("这里必须存在" + pPath);
        }

        var text = File.ReadAllText(pPath);
        if (string.IsNullOrEmpty(text))
        {
            throw new InvalidOperationException("本地" + pPath + " 为空");
        }

        EngineLog.Log("Persistent Path Config：" + text);
        await CheckNetConneted();
        localPersistentPathConfig = ConfigText.Parse(text) ?? throw new InvalidOperationException("本地" + pPath + " 为空");
        var installed = IsInstalled;
        if (!installed)
        {
            EngineLog.Warning("没有已安装的网页资源，等待更新服务器.");
            Loading?.ShowMessage(FirstInstallMessage);
        }

        var entry = await LoadRemoteBXTVersion(localPersistentPathConfig, installed ? InstalledDeadlineSeconds : null);
        if (entry == null)
        {
            EngineLog.Error("加载远程配置失败，将尝试使用本地缓存版本。");
            Finish();
            return;
        }

        EngineLog.Log("远程config" + LogText(entry));

        // The recorded hash says nothing of a package that is not there: with none installed the
        // entry's package is installed whatever its hash.
        if (installed && entry.hash == localPersistentPathConfig.clientHash)
        {
            Finish();
            EngineLog.Log("已经是最新版本了.版本Hash:" + entry.hash + ",不需要做任何更新.");
            return;
        }

        if (!ConfirmFileDownload(entry.size) || !ConfirmDeviceEnough(entry.size))
        {
            Finish();
            return;
        }

        var tracker = new TaskClip("处理更新", 100);
        Loading?.AddTask(tracker, true);
        try
        {
            await PerformUpdateAndUnzipAsync(localPersistentPathConfig, entry, tracker, installed);
            await AllComplete(entry);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The installed package and its hash stay; the next start tries the update again.
            EngineLog.Error("更新失败，继续使用已安装的版本: " + e.Message);
            tracker.progress = 100;
        }

        GlobalSettings.config = localPersistentPathConfig;
    }

    /// <summary>Hook before a download of <paramref name="size"/> bytes; agrees at once.</summary>
    public static bool ConfirmFileDownload(long size) => true;

    /// <summary>Hook before a download of <paramref name="size"/> bytes; agrees at once.</summary>
    public static bool ConfirmDeviceEnough(long size) => true;

    /// <summary>
    /// The manifest's first entry, or null when it cannot be read or fetched safely, or (with
    /// <paramref name="deadlineSeconds"/>) not within that time.
    /// </summary>
    public static async Task<BXTVersion?> LoadRemoteBXTVersion(ConfigText config, double? deadlineSeconds = null)
    {
        if (PackageCheck.RefuseAddress(config.configUrl) is { } refused)
        {
            EngineLog.Error("版本清单地址不可用: " + refused);
            return null;
        }

        var data = deadlineSeconds is { } seconds ? await ReadBytesWithin(config.configUrl, seconds) : await ReadBytes(config.configUrl);
        var text = data == null ? null : System.Text.Encoding.UTF8.GetString(data);
        try
        {
            if (text == null)
            {
                throw new InvalidDataException("版本清单没有数据.");
            }

            var manifest = FieldJson.Read<BXTJson>(text);
            if (manifest?.versions == null || manifest.versions.Count == 0)
            {
                throw new InvalidDataException("BXT信息不完善.version为空:" + text);
            }

            return manifest.versions[0];
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            EngineLog.Error((text ?? string.Empty) + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Downloads the entry's package into a staging folder, checks it, unpacks it there and swaps it
    /// in for the installed package. Any failure leaves the installed package as it was. With a
    /// package <paramref name="installed"/>, the download makes one attempt and reports its failure.
    /// </summary>
    public static async Task PerformUpdateAndUnzipAsync(ConfigText localConfig, BXTVersion entry, TaskClip tracker, bool installed = false)
    {
        EngineLog.Log("开始下载资源: " + UrlRedaction.Redact(entry.url));
        if (PackageCheck.RefuseAddress(entry.url) is { } refused)
        {
            throw new InvalidOperationException("下载文件失败: " + refused);
        }

        // The hash names the downloaded file and is what the file is checked against.
        if (!PackageCheck.IsCheckableHash(entry.hash))
        {
            throw new InvalidOperationException("下载文件失败: 版本哈希不是可校验的摘要: " + entry.hash);
        }

        var staging = Path.Combine(P, StagingPath) + "/";
        ResetFolder(staging);
        var request = WebRequestManager.instance.Load(entry.url, WebRequestType.file, DownloadOptions(entry, staging, installed));
        var tick = Tick.SetInterval(() => tracker.progress = (int)(request.GetProgress() * 0.9f * 100));
        await request;
        Tick.ClearInterval(tick);
        var archive = staging + entry.hash;
        try
        {
            if (request.GetError() is { Length: > 0 } failure)
            {
                // The request's error text names the address; keep its query out of logs and messages.
                var error = failure.Replace(entry.url, UrlRedaction.Redact(entry.url), StringComparison.Ordinal);
                EngineLog.Log("下载文件 " + UrlRedaction.Redact(entry.url) + " 失败: " + error);
                throw new InvalidOperationException("下载文件失败: " + error);
            }

            // Hashing a large package takes a while: off the main thread, so frames keep coming.
            var mismatch = File.Exists(archive) ? await Task.Run(() => PackageCheck.Verify(archive, entry)) : "没有文件";
            if (mismatch != null)
            {
                throw new InvalidDataException("下载文件失败: 校验不通过: " + mismatch);
            }

            tracker.progress = 90;
            EngineLog.Log("下载阶段完成.");
            EngineLog.Log("开始解压缩资源.");
            var unpacked = staging + "package/";
            var code = await Unzip(archive, unpacked, p => tracker.progress = 90 + (int)(p * 0.1f));
            if (code != null)
            {
                EngineLog.Error("解压缩失败: " + code);
                throw new InvalidOperationException("解压缩出错: " + code);
            }

            EngineLog.Log("解压缩成功.");
            Swap(unpacked);
            tracker.progress = 100;
            EngineLog.Log("解压缩阶段完成.");
            DeleteArchive(archive);
        }
        finally
        {
            TryDeleteFolder(staging);
        }
    }

    public Task AllComplete(BXTVersion entry)
    {
        localPersistentPathConfig!.clientHash = entry.hash;
        localPersistentPathConfig.Save(P, LancherPathConst.ConfigPath);
        return Task.CompletedTask;
    }

    /// <summary>Waits, polling every 100 ms, until the platform reports the internet reachable.</summary>
    public static Task CheckNetConneted() =>
        TickAwait.Until(() => AppInfo.InternetReachability != NetworkReachability.NotReachable, NetPollSeconds);

    private void Finish()
    {
        Loading?.AddTask(new TaskClip("finish", 1, 100), true);
        GlobalSettings.config = localPersistentPathConfig;
    }

    /// <summary>The entry as JSON for the log; its address without the query, where signed addresses carry their credentials.</summary>
    private static string LogText(BXTVersion entry)
    {
        var json = JsonNode.Parse(FieldJson.Write(entry))!;
        json["url"] = UrlRedaction.Redact(entry.url);
        return json.ToJsonString();
    }

    /// <summary>
    /// The update download's options: the entry's size as the most it takes and, with a package
    /// installed, no further attempt (a failure is reported, never parked).
    /// </summary>
    internal static WebRequestExParam DownloadOptions(BXTVersion entry, string folder, bool installed) =>
        new() { DownloadDir = folder, FileName = entry.hash, VerifySize = Math.Max(0, entry.size), retryTime = installed ? 0 : -1 };

    /// <summary>The body of a bytes request, or null when it failed or did not come within <paramref name="seconds"/> (it is then given up).</summary>
    public static async Task<byte[]?> ReadBytesWithin(string url, double seconds)
    {
        var request = WebRequestManager.instance.Load(url, WebRequestType.bytes);
        var delivered = Delivered(request);
        using var ended = new CancellationTokenSource();
        var first = await Task.WhenAny(delivered, RealTimeDelay.Wait(seconds, ended.Token));
        ended.Cancel();
        if (first != delivered)
        {
            request.Cancel();
            EngineLog.Error($"{seconds}秒内没有读到 {UrlRedaction.Redact(url)}，不再等待.");
            return null;
        }

        return request.GetData<byte[]>();
    }

    private static async Task Delivered(WebAsyncOption request) => await request;

    /// <summary>The body of a bytes request, or null when it failed.</summary>
    public static async Task<byte[]?> ReadBytes(string url)
    {
        var request = WebRequestManager.instance.Load(url, WebRequestType.bytes);
        await request;
        return request.GetData<byte[]>();
    }

    /// <summary>Unpacks on the native unzipper; completes with null on success, else the library's error code.</summary>
    private static Task<int?> Unzip(string archive, string target, Action<int> progress)
    {
        var done = new TaskCompletionSource<int?>();
        PlatformPlugin.UnZip.Unzip(archive, target, progress, () => done.TrySetResult(null), code => done.TrySetResult(code));
        return done.Task;
    }

    /// <summary>Puts the unpacked package in place of the installed one, carrying the crash-report folders over.</summary>
    private static void Swap(string unpacked)
    {
        var retired = Path.Combine(P, RetiredPath);
        TryDeleteFolder(retired);
        if (Directory.Exists(ClientFolder))
        {
            Directory.Move(ClientFolder, retired);
        }

        Directory.Move(unpacked, ClientFolder);
        if (Directory.Exists(retired))
        {
            foreach (var kept in Directory.GetDirectories(retired).Where(IsCrashReportFolder))
            {
                var moved = Path.Combine(ClientFolder, Path.GetFileName(kept));
                if (!Directory.Exists(moved))
                {
                    Directory.Move(kept, moved);
                }
            }

            TryDeleteFolder(retired);
        }
    }

    /// <summary>A start after a crash between the two moves of a swap finds the installed package retired: put it back.</summary>
    private static void RecoverInterruptedSwap()
    {
        var retired = Path.Combine(P, RetiredPath);
        if (!Directory.Exists(ClientFolder) && Directory.Exists(retired))
        {
            Directory.Move(retired, ClientFolder);
            EngineLog.Warning("上次更新被中断，已恢复安装的版本.");
        }
    }

    /// <summary>Deletes an unpacked archive; a failure is logged and does not fail the update.</summary>
    private static void DeleteArchive(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            File.Delete(path);
            EngineLog.Log("已删除ZIP包: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("删除ZIP包失败 " + path + ": " + e.Message);
        }
    }

    private static bool IsCrashReportFolder(string folder) =>
        Path.GetFileName(folder).ToLowerInvariant().Contains(CrashReportMarker, StringComparison.Ordinal);

    private static void ResetFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("清理目录 " + folder + " 失败: " + e.Message);
            }
        }

        Directory.CreateDirectory(folder);
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("删除目录失败 " + folder + ": " + e.Message);
        }
    }
}
