using Engine.Networking;
using VornLib;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>Downloads a URL into a file through the request manager, which streams it to disk.</summary>
public static class FileDownload
{
    /// <summary>
    /// Completes when the file is in place; fails with "下载失败: " and the request's error, or with
    /// "下载的文件不存在". A failure without an HTTP status is retried by the request manager until it succeeds.
    /// A body longer than <paramref name="maxBytes"/> (when above 0) fails at once.
    /// </summary>
    public static async Task ToFileAsync(string url, string localFilePath, int maxBytes = 0)
    {
        var request = WebRequestManager.instance.Load(
            url,
            WebRequestType.file,
            new WebRequestExParam { DownloadDir = Path.GetDirectoryName(localFilePath) + "/", FileName = Path.GetFileName(localFilePath), VerifySize = maxBytes });
        await request;
        if (request.GetError() is { Length: > 0 } error)
        {
            // The error text names the address: its query may carry a signature.
            throw new InvalidOperationException("下载失败: " + error.Replace(url, UrlRedaction.Redact(url), StringComparison.Ordinal));
        }

        if (!File.Exists(localFilePath))
        {
            throw new FileNotFoundException("下载的文件不存在");
        }
    }
}
