using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Logging;
using Engine.Networking;
using NativePlugin;
using WebView;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// Installs a business resource package: a zip at a URL, unpacked into <c>bizresources/&lt;bizId&gt;</c>
/// and recorded in <c>biz_metadata.json</c>. The same id and URL again is answered at once; a new
/// URL replaces the package. Installs of one id run one after the other. A package is at most as
/// large as a file of the resource cache may be.
/// </summary>
[Handler("NativeRegisterAndPrepareAsset")]
public sealed class NativeRegisterAndPrepareAssetHandler : BaseHandler
{
    public const string BIZ_RESOURCE_PATH = BusinessFolders.BIZ_RESOURCE_PATH;
    public const string METADATA_FILE_NAME = BusinessFolders.RegistryFileName;

    private const string Refused = "参数错误：bizId或url为空";

    /// <summary>
    /// Keyed by business id; the ordinal comparison makes ids that differ only in case separate
    /// packages.
    /// </summary>
    private static readonly Dictionary<string, BizResourceInfo> registeredBusiness = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the install queued last for each id, which is the one a further request has to wait
    /// for.
    /// </summary>
    private static readonly Dictionary<string, Task> installs = new(StringComparer.Ordinal);

    // Whether the registry is in memory: it is read once, at the first use.
    private static bool loaded;

    static NativeRegisterAndPrepareAssetHandler() => ResetHooks.Register(() =>
    {
        // The flag has to fall together with the map: cleared entries with loaded still true would
        // pass for an empty registry, and the file would not be read again.
        registeredBusiness.Clear();
        installs.Clear();
        loaded = false;
    });

    public override async Task HandleAsync(WebViewObject @object, string msg)
    {
        var method = BridgeJson.Read<NativeRegisterAndPrepareAssetMethod>(msg);
        // The id becomes a folder name and part of the archive's name, so it is checked before any
        // path is built from it. Passing this test is also what allows the null-forgiving use of
        // both values below.
        if (!BusinessFolders.IsValidId(method.bizId) || !NativeMapResourceToLocalHandler.IsCacheableUrl(method.url))
        {
            EngineLog.Error("NativeRegisterAndPrepareAssetHandler 参数错误：bizId或url为空");
            SendErrorResponse(@object, method, Refused);
            return;
        }

        try
        {
            EnsureLoaded();
            var id = method.bizId!;
            // Requests for one id form a chain. If A, B and C arrive in turn, B waits for A and C
            // waits for B, while the map holds only C. Other ids have chains of their own and do
            // not wait.
            var previous = installs.TryGetValue(id, out var running) ? running : Task.CompletedTask;
            var install = InstallAfter(previous, id, method.url!, @object, method);
            installs[id] = install;
            await install;
            // Only the last install of the chain clears the slot. When A ends while C is queued,
            // the map holds C, and removing it would let a fourth request start beside C.
            if (installs.TryGetValue(id, out var last) && last == install)
            {
                installs.Remove(id);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "NativeRegisterAndPrepareAssetHandler处理异常: {0}", e));
            SendErrorResponse(@object, method, "处理失败: " + e.Message);
        }
    }

    /// <summary>A copy of the registry.</summary>
    public static IReadOnlyDictionary<string, BizResourceInfo> GetAllRegisteredResources()
    {
        EnsureLoaded();
        // The map is new but the entries are the registry's own objects: later installs do not
        // appear in the copy, while a change to an entry's fields shows on both sides.
        return new Dictionary<string, BizResourceInfo>(registeredBusiness, StringComparer.Ordinal);
    }

    /// <summary>Reads the registry file into a new map and swaps it in; an entry whose folder is gone or unsafe is dropped.</summary>
    public static void LoadMetadata()
    {
        var file = Path.Combine(BusinessFolders.Root, METADATA_FILE_NAME);
        // Without a file the registry in memory stays as it is; it is not emptied.
        if (!File.Exists(file))
        {
            return;
        }

        try
        {
            // This local hides the static flag of the same name. Filling it first means that an
            // error part way through the file leaves the registry untouched.
            var loaded = new Dictionary<string, BizResourceInfo>(StringComparer.Ordinal);
            using (var document = JsonDocument.Parse(File.ReadAllText(file)))
            {
                // A missing "resources" property throws KeyNotFoundException, and a value that is
                // not an array throws InvalidOperationException; the catch below logs both.
                foreach (var item in document.RootElement.GetProperty("resources").EnumerateArray())
                {
                    if (ReadEntry(item) is { } entry)
                    {
                        // If an id occurs twice in the file, the later entry wins.
                        loaded[entry.bizId] = entry;
                    }
                }
            }

            registeredBusiness.Clear();
            foreach (var (id, entry) in loaded)
            {
                registeredBusiness[id] = entry;
            }

            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "加载业务资源元数据完成，共 {0} 个资源", registeredBusiness.Count));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "加载元数据失败: {0}", e.Message));
        }
    }

    /// <summary>
    /// Writes every entry each time, not just the changed one. A failed write is only logged, so an
    /// install still counts as done in memory and the page is still told of success.
    /// </summary>
    public static void SaveMetadata()
    {
        try
        {
            Directory.CreateDirectory(BusinessFolders.Root);
            var wrapper = new BizResourceMetadataWrapper { resources = registeredBusiness.Values.ToArray(), lastUpdated = NativeMapResourceToLocalHandler.Now() };
            StoredJson.Save(Path.Combine(BusinessFolders.Root, METADATA_FILE_NAME), wrapper);
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "保存业务资源元数据成功，共 {0} 个资源", registeredBusiness.Count));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "保存元数据失败: {0}", e.Message));
        }
    }

    /// <summary>
    /// Looks at the registry alone and not at the disk; a null id is simply not registered.
    /// </summary>
    public static bool IsBusinessRegistered(string? bizId)
    {
        EnsureLoaded();
        return bizId != null && registeredBusiness.ContainsKey(bizId);
    }

    /// <summary>The registry's entry of a business id, or null.</summary>
    public static BizResourceInfo? GetBusinessResourceInfo(string? bizId)
    {
        EnsureLoaded();
        // This is the live entry and not a copy, so a caller that changes it changes the registry.
        return bizId != null && registeredBusiness.TryGetValue(bizId, out var entry) ? entry : null;
    }

    /// <summary>Reads the registry file again.</summary>
    public static void RefreshMetadata()
    {
        // Set whatever the load brings: with a missing or unreadable file the first use ends with
        // an empty registry, and later uses do not try the file again.
        loaded = true;
        LoadMetadata();
    }

    /// <summary>Deletes the folder of every registered package (links as links), empties the registry and deletes its file.</summary>
    public static void ClearAllBusinessResources()
    {
        EnsureLoaded();
        try
        {
            // Walks a copy, because the loop takes entries out of the map.
            foreach (var (id, entry) in registeredBusiness.ToList())
            {
                if (entry.GetAbsolutePath() is { } folder && Directory.Exists(folder))
                {
                    EngineLog.Log("删除业务资源: " + id + " -> " + folder);
                    Directory.Delete(folder, recursive: true);
                }

                // Removed only once its folder is gone. If a deletion throws, that entry and those
                // after it stay registered, and the file below is not deleted either.
                registeredBusiness.Remove(id);
            }

            File.Delete(Path.Combine(BusinessFolders.Root, METADATA_FILE_NAME));
            EngineLog.Log("清理所有业务资源完成");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "清理业务资源失败: {0}", e.Message));
        }
    }

    private static void EnsureLoaded()
    {
        if (!loaded)
        {
            RefreshMetadata();
        }
    }

    private static async Task InstallAfter(Task previous, string bizId, string url, WebViewObject webView, NativeRegisterAndPrepareAssetMethod method)
    {
        // The check for an installed package comes after this wait. A second request with the same
        // id and URL therefore finds what the first one installed and is answered without another
        // download.
        await previous;
        await ProcessBusinessResource(bizId, url, webView, method);
    }

    private static async Task ProcessBusinessResource(string bizId, string url, WebViewObject webView, NativeRegisterAndPrepareAssetMethod method)
    {
        EngineLog.Log("开始处理业务资源: bizId=" + bizId + ", url=" + UrlRedaction.Redact(url));
        // The URL must match character for character, so a changed query string counts as a new
        // package. A folder missing from the disk also leads to a new install.
        if (registeredBusiness.TryGetValue(bizId, out var known) && known.url == url && known.GetAbsolutePath() is { } installed && Directory.Exists(installed))
        {
            EngineLog.Log("业务资源已存在: " + bizId);
            SendSuccessResponse(webView, method, "资源已存在，无需重复下载");
            return;
        }

        try
        {
            // Has to come before the folder is created and the archive written, since it deletes
            // the same folder with all its content.
            CleanupOldResource(bizId);
            var folder = BusinessFolders.Of(bizId);
            Directory.CreateDirectory(folder);
            var ticks = NativeMapResourceToLocalHandler.Now().Ticks;
            // The archive is stored inside the package's own folder; id "shop" with ticks 100
            // gives shop_100.zip.
            var archive = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "{0}_{1}.zip", bizId, ticks));
            EngineLog.Log("开始下载资源包到: " + archive);
            await DownloadResourcePackage(url, archive);
            EngineLog.Log("下载完成，开始解压到: " + folder);
            await UnzipResourcePackage(archive, folder + "/");
            // Removed so that the package's folder is left with the unpacked content and not the
            // zip beside it.
            if (File.Exists(archive))
            {
                File.Delete(archive);
                EngineLog.Log("删除临时文件: " + archive);
            }

            // The entry keeps the relative path, and GetAbsolutePath resolves it at each use.
            // ReadEntry later accepts the entry only if that result equals BusinessFolders.Of for
            // the id.
            var relative = Path.Combine(BIZ_RESOURCE_PATH, bizId);
            var now = NativeMapResourceToLocalHandler.Now();
            registeredBusiness[bizId] = new BizResourceInfo
            {
                bizId = bizId,
                url = url,
                localPath = relative,
                version = now.Ticks.ToString(CultureInfo.InvariantCulture),
                registeredTime = now,
            };
            EngineLog.Log("业务资源已注册: " + bizId + " -> " + relative + " (相对路径)");
            SaveMetadata();
            EngineLog.Log("业务资源处理完成: " + bizId);
            SendSuccessResponse(webView, method, "业务资源注册成功");
        }
        catch (Exception e)
        {
            // The failure is answered here and not thrown on, so the task completes normally and
            // an install waiting behind it still gets its turn.
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "处理业务资源失败: {0}", e.Message));
            SendErrorResponse(webView, method, "处理失败: " + e.Message);
        }
    }

    // Wipes the registered package's folder before a new one is installed. The entry keeps no URL from
    // then on, so a failed replacement is never taken for the earlier package still being there.
    private static void CleanupOldResource(string bizId)
    {
        if (!registeredBusiness.TryGetValue(bizId, out var known) || known.GetAbsolutePath() is not { } folder || !Directory.Exists(folder))
        {
            return;
        }

        EngineLog.Log("清理旧版本资源: " + bizId + " -> " + folder);
        // Blanked and saved ahead of the deletion, so that the file already shows the package as
        // replaced if the process stops while the folder is half deleted.
        known.url = string.Empty;
        SaveMetadata();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed deletion does not stop the install; the new package is then unpacked over
            // whatever is left.
            EngineLog.Error("清理旧资源失败: " + bizId + ", 错误: " + e.Message);
        }
    }

    private static async Task DownloadResourcePackage(string url, string localFilePath)
    {
        try
        {
            await FileDownload.ToFileAsync(url, localFilePath, (int)Math.Min(int.MaxValue, NativeMapResourceToLocalHandler.MaxFileBytes));
            EngineLog.Log("资源包下载成功: " + localFilePath);
        }
        catch (Exception e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "下载资源包失败: {0}", e.Message));
            throw;
        }
    }

    private static async Task UnzipResourcePackage(string zipFilePath, string extractToPath)
    {
        // Turns the plugin's callbacks into something to await: null stands for success, any
        // number for a failure. TrySetResult ignores a second callback where SetResult would
        // throw.
        var done = new TaskCompletionSource<int?>();
        PlatformPlugin.UnZip.Unzip(
            zipFilePath,
            extractToPath,
            progress => EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "解压进度: {0}%", progress)),
            () =>
            {
                EngineLog.Log("解压完成");
                done.TrySetResult(null);
            },
            code =>
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "解压失败: {0}", code));
                done.TrySetResult(code);
            });
        // The pattern tests for a value and not for a non-zero one, so a failure reported with
        // code 0 still throws.
        if (await done.Task is { } error)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "解压失败: {0}", error);
            EngineLog.Error("解压资源包失败: " + message);
            throw new InvalidDataException(message);
        }
    }

    private static BizResourceInfo? ReadEntry(JsonElement item)
    {
        BizResourceInfo? entry;
        try
        {
            // Caught per entry, so one that cannot be read is dropped while the rest of the file
            // still loads.
            entry = StoredJson.Read<BizResourceInfo>(item);
        }
        catch (JsonException e)
        {
            EngineLog.Warning("跳过无法读取的业务资源条目: " + e.Message);
            return null;
        }

        // The stored path must lead to exactly the folder that belongs to the id. Cleanup deletes
        // that path recursively, so an entry for "shop" pointing at another package's folder would
        // otherwise wipe the wrong one.
        if (entry == null || !BusinessFolders.IsValidId(entry.bizId) || entry.GetAbsolutePath() != BusinessFolders.Of(entry.bizId))
        {
            EngineLog.Warning("跳过无效的业务资源条目: " + entry?.bizId);
            return null;
        }

        // A missing URL becomes the same empty mark that CleanupOldResource leaves.
        entry.url ??= string.Empty;
        if (!Directory.Exists(entry.GetAbsolutePath()))
        {
            EngineLog.Warning("业务资源目录不存在，跳过加载: " + entry.bizId + " -> " + entry.GetAbsolutePath());
            return null;
        }

        return entry;
    }

    private static void SendSuccessResponse(WebViewObject webView, BaseMethod method, string message) =>
        Response(webView, method, new RegisterAssetResponse { code = 0, message = message });

    private static void SendErrorResponse(WebViewObject webView, BaseMethod method, string errorMessage) =>
        Response(webView, method, new RegisterAssetResponse { code = 400, message = errorMessage });
}

public class NativeRegisterAndPrepareAssetMethod : BaseMethod
{
    public string? bizId;

    public string? url;
}

public class RegisterAssetResponse
{
    /// <summary>
    /// 0 when the package was installed or was already there; 400 both for a refused request and
    /// for a failed install, which only the message tells apart.
    /// </summary>
    public int code;

    public string? message;
}
