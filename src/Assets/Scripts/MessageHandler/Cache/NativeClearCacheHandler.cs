/*
 * Deletes files cached for a page and drops the URL mappings that pointed at them, then answers
 * the page with a result object. The parsed request picks the path: a refused business id gets an
 * error reply, an empty url clears the business's whole folder, and a given url clears one
 * resource. Both clearing paths delete files first and mappings second, and a mapping failure from
 * I/O or access rights is only logged. No state is kept here: folders come from BusinessFolders
 * and mappings from NativeMapResourceToLocalHandler.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Networking;
using WebView;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// The page deletes one cached resource (from the resource cache, or a file at the top of a
/// business folder) or every file of a business folder, and the URL mappings that pointed there.
/// Links are deleted as links: what they point to is never touched.
/// </summary>
[Handler("NativeClearCache")]
public sealed class NativeClearCacheHandler : BaseHandler
{
    public const string BIZ_RESOURCE_PATH = BusinessFolders.BIZ_RESOURCE_PATH;

    public override Task HandleAsync(WebViewObject @object, string msg)
    {
        // Parsed before the try because the catch needs the request to address its reply.
        var method = BridgeJson.Read<NativeClearCacheMethod>(msg);
        try
        {
            // The id selects a folder that may be deleted recursively, so it is checked before
            // either path can run.
            if (string.IsNullOrEmpty(method.bizId) || !BusinessFolders.IsValidId(method.bizId))
            {
                EngineLog.Error("NativeClearCacheHandler 参数错误：bizId为空");
                SendErrorResponse(@object, method, "参数错误：bizId为空");
            }
            else if (string.IsNullOrEmpty(method.url))
            {
                // A missing url is a valid request here, and the widest one: it clears everything
                // the business has stored.
                ClearAllResources(method.bizId, @object, method);
            }
            else
            {
                ClearSingleResource(method.bizId, method.url, @object, method);
            }
        }
        catch (Exception e)
        {
            // The clearing methods answer I/O and access errors themselves, so this handles other
            // exceptions, for instance from the id check.
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "NativeClearCacheHandler处理异常: {0}", e));
            SendErrorResponse(@object, method, "清理缓存失败: " + e.Message);
        }

        return Task.CompletedTask;
    }

    /// <summary>
    /// The name a business package gives the file of a URL at the top of its folder: the last path
    /// segment, or "resource_" and a stable hash; characters a file name may not hold become '_'.
    /// Null when the result would still not be a plain name ("." or "..").
    /// </summary>
    public static string? GenerateFileName(string url)
    {
        // The query is dropped and escapes are decoded before the cut below, so "/a/b%20c.png?v=1"
        // gives "b c.png", and "/a/x%2Fy.png" gives "y.png" because the decoded slash separates
        // too. A url that is not absolute gives an empty name.
        var name = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : string.Empty;
        name = name[(name.LastIndexOf('/') + 1)..];
        // Reached for a path ending in '/' or a url that did not parse. The hash covers the whole
        // url, query included, so the same url leads to the same name each time.
        if (name.Length == 0)
        {
            name = "resource_" + StableHash.Fnv1a32(url);
        }

        // The platform's own list can be as short as '/' and NUL, so backslash and colon are added
        // to it explicitly.
        foreach (var bad in Path.GetInvalidFileNameChars().Append('\\').Append(':'))
        {
            name = name.Replace(bad, '_');
        }

        // "." and ".." hold no character the loop replaces, which is why the name is still checked
        // here.
        return StoredJson.IsPlainFileName(name) ? name : null;
    }

    private static void ClearSingleResource(string bizId, string url, WebViewObject webView, NativeClearCacheMethod method)
    {
        try
        {
            EngineLog.Log("开始清理单个资源缓存: bizId=" + bizId + ", url=" + UrlRedaction.Redact(url));
            // A recorded mapping wins; the name derived from the url is tried only when there is
            // none.
            var localPath = NativeMapResourceToLocalHandler.GetLocalPath(url);
            if (localPath == null)
            {
                var folder = BusinessFolders.Of(bizId);
                var name = GenerateFileName(url);
                var candidate = name == null ? null : Path.Combine(folder, name);
                // A linked business folder is refused, since joining a name to it would reach
                // files elsewhere. File.Exists is false for a link that leads to a directory, so
                // the link test accepts such a candidate too.
                if (candidate != null && !IsLink(folder) && (File.Exists(candidate) || IsLink(candidate)))
                {
                    localPath = candidate;
                }
            }

            if (localPath != null)
            {
                // File.Delete does not throw when just the file is missing, so "deleted" below
                // means that a path was found for the url.
                File.Delete(localPath);
                EngineLog.Log("成功删除缓存文件: " + localPath);
            }

            // Runs even when no file was found, so a mapping left without one still goes. The file
            // is already deleted by now, so a failure here must not turn the reply into an error.
            try
            {
                NativeMapResourceToLocalHandler.RemoveMapping(url);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("移除映射记录失败: " + UrlRedaction.Redact(url) + ", 错误: " + e.Message);
            }

            var deleted = localPath != null;
            // Finding nothing is answered here as well, with success false and an empty localPath,
            // not through the error reply.
            SendSuccessResponse(webView, method, new ClearCacheResult
            {
                success = deleted,
                bizId = bizId,
                url = url,
                localPath = localPath ?? string.Empty,
                message = deleted ? "单个资源清理成功" : "未找到要清理的资源",
            });
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "单个资源清理完成: success={0}", deleted));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "清理单个资源失败: {0}", e.Message));
            SendErrorResponse(webView, method, "清理单个资源失败: " + e.Message);
        }
    }

    private static void ClearAllResources(string bizId, WebViewObject webView, NativeClearCacheMethod method)
    {
        try
        {
            EngineLog.Log("开始清理所有资源缓存: bizId=" + bizId);
            var folder = BusinessFolders.Of(bizId);
            var deletedFiles = new List<string>();
            // With a missing or linked folder no file is touched, but the mappings are still
            // removed and the reply still reports success.
            if (Directory.Exists(folder) && !IsLink(folder))
            {
                var left = DeleteFiles(folder, deletedFiles);
                if (left == 0)
                {
                    try
                    {
                        // Recursive because DeleteFiles empties subfolders but leaves the
                        // directories themselves standing. One undeletable file makes the count
                        // nonzero and keeps the whole tree.
                        Directory.Delete(folder, recursive: true);
                        EngineLog.Log("删除空目录: " + folder);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        EngineLog.Warning("删除目录失败: " + folder + ", 错误: " + e.Message);
                    }
                }
            }

            int mappings;
            try
            {
                // The trailing separator keeps a sibling whose name merely begins alike, such as
                // "shop2" beside "shop", from matching as a prefix.
                mappings = NativeMapResourceToLocalHandler.RemoveMappingsByPath(folder + Path.DirectorySeparatorChar);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("批量移除映射记录失败: " + e.Message);
                mappings = 0;
            }

            SendSuccessResponse(webView, method, new ClearAllCacheResult
            {
                success = true,
                bizId = bizId,
                deletedFileCount = deletedFiles.Count,
                deletedMappingCount = mappings,
                deletedFiles = deletedFiles.ToArray(),
                message = string.Format(CultureInfo.InvariantCulture, "成功清理 {0} 个文件和 {1} 个映射记录", deletedFiles.Count, mappings),
            });
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "所有资源清理完成: 文件={0}, 映射={1}", deletedFiles.Count, mappings));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "清理所有资源失败: {0}", e.Message));
            SendErrorResponse(webView, method, "清理所有资源失败: " + e.Message);
        }
    }

    // Deletes every file below a folder without entering linked folders (a link is deleted itself);
    // returns how many files could not be deleted.
    private static int DeleteFiles(string folder, List<string> deleted)
    {
        var left = 0;
        // The enumeration is outside the try, so a folder that cannot be listed ends the whole
        // clearing and is answered by ClearAllResources's catch. A file that cannot be deleted
        // only adds one: one locked file here and one in a subfolder return 2.
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            // Only a real directory is entered; following a linked one would delete files outside
            // the business folder.
            if (entry is DirectoryInfo directory && entry.LinkTarget == null)
            {
                left += DeleteFiles(directory.FullName, deleted);
                continue;
            }

            try
            {
                // A directory that gets this far is a link, and the non-recursive Delete removes
                // the link alone.
                if (entry is DirectoryInfo link)
                {
                    link.Delete();
                }
                else
                {
                    entry.Delete();
                }

                deleted.Add(entry.FullName);
                EngineLog.Log("删除缓存文件: " + entry.FullName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("删除文件失败: " + entry.FullName + ", 错误: " + e.Message);
                left++;
            }
        }

        return left;
    }

    /// <summary>
    /// FileInfo reads the link itself, so this also works for a path that is a directory; a path
    /// that does not exist gives false.
    /// </summary>
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    private static void SendSuccessResponse<T>(WebViewObject webView, NativeClearCacheMethod method, T result)
    {
        EngineLog.Log("成功响应: " + BridgeJson.Write(result));
        ResponseObject(webView, method, result);
    }

    private static void SendErrorResponse(WebViewObject webView, NativeClearCacheMethod method, string errorMessage)
    {
        EngineLog.Error("错误响应: " + errorMessage);
        // Has the same success and message fields as the other results, so the page can test
        // success whichever reply it gets.
        ResponseObject(webView, method, new ClearCacheFailure { success = false, message = errorMessage });
    }
}

public class NativeClearCacheMethod : BaseMethod
{
    public string? bizId;

    public string? url;
}

public class ClearCacheResult
{
    public bool success;
    public string bizId = string.Empty;
    public string url = string.Empty;
    public string localPath = string.Empty;
    public string message = string.Empty;
}

public class ClearAllCacheResult
{
    public bool success;
    public string bizId = string.Empty;
    /// <summary>
    /// Equals the length of deletedFiles; deleted links are counted, removed directories are not.
    /// </summary>
    public int deletedFileCount;
    public int deletedMappingCount;
    public string[] deletedFiles = [];
    public string message = string.Empty;
}

public class ClearCacheFailure
{
    public bool success;
    public string message = string.Empty;
}
