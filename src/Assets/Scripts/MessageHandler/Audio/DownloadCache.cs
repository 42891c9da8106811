using Assets.Scripts.Update;
using Engine;
using Engine.Logging;
using Engine.Storage;
using VornLib;

namespace Assets.Scripts.MessageHandler.Audio;

/// <summary>
/// A download cache in a folder of the persistent data: a URL's file is named after the MD5 of the
/// URL with ".mp3", whatever the sound's type, and is never downloaded again once it is there.
/// Concurrent requests for one URL share one download; its entry in <see cref="Cacheing"/> goes
/// when it ends, whether it succeeded or failed, so a failure never poisons the URL. The path
/// comes back also when the download failed; the file is then missing. A sound on the page's own
/// origin is not downloaded (its host is not on the network) but copied from the installed web
/// package, again whenever the package's file has changed, and its copy goes when the package no
/// longer has it. Main thread only.
/// </summary>
public sealed class DownloadCache
{
    public DownloadCache(string folderName)
    {
        FolderName = folderName;
        // A download still running when the engine stops never reaches its end on the next engine's
        // main thread, so its entry would hold the URL for good.
        ResetHooks.Register(Cacheing.Clear);
    }

    /// <summary>The folder's name under the persistent data folder.</summary>
    public string FolderName { get; }

    /// <summary>The running download per URL.</summary>
    public Dictionary<string, Task<string>> Cacheing { get; } = new(StringComparer.Ordinal);

    /// <summary>The cache file of a URL, downloaded when it is not there yet (see the type's summary).</summary>
    public async Task<string> URLToLocal(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Cacheing.TryGetValue(url, out var running))
        {
            return await Joined(url, running);
        }

        var resolution = Download(url);
        if (resolution.IsCompleted)
        {
            return await resolution;
        }

        Cacheing.TryAdd(url, resolution);
        return await Joined(url, Cacheing[url]);
    }

    /// <summary>The download itself: the file of the URL, fetched unless it is there.</summary>
    public async Task<string> Download(string url)
    {
        var folder = Path.Combine(AppFolders.PersistentDataPath, FolderName) + "/";
        var name = MD5Utils.GetMD5(url) + ".mp3";
        Directory.CreateDirectory(folder);
        if (InstalledPackage.Owns(url))
        {
            await Task.Run(() => CopyFromPackage(url, folder + name));
        }
        else if (!File.Exists(folder + name))
        {
            await WebRequestManager.instance.Load(url, WebRequestType.file, new WebRequestExParam { DownloadDir = folder, FileName = name });
        }

        return folder + name;
    }

    // The installed file of a URL of the page's origin into the cache, unless the copy there is
    // the same; a copy whose file the package no longer has is deleted. Any thread.
    private static void CopyFromPackage(string url, string target)
    {
        var copy = new FileInfo(target);
        if (InstalledPackage.FileOf(url) is not { } source)
        {
            copy.Delete();
            return;
        }

        var original = new FileInfo(source);
        if (copy.Exists && copy.Length == original.Length && copy.LastWriteTimeUtc == original.LastWriteTimeUtc)
        {
            return;
        }

        // Copied beside and moved into place: a request that reads the old copy meanwhile reads it whole.
        var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            original.CopyTo(temporary);
            File.SetLastWriteTimeUtc(temporary, original.LastWriteTimeUtc);
            File.Move(temporary, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("安装包中的音频复制失败: " + e.Message);
            File.Delete(temporary);
        }
    }

    // The entry goes whether the download succeeds or fails.
    private async Task<string> Joined(string url, Task<string> resolution)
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
}
