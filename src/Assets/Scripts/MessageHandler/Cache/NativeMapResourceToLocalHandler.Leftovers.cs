using System.Globalization;
using Engine.Logging;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// What a run that was killed leaves in the cache folder: files downloaded after the last save of
/// the metadata, which no entry names, and downloads cut off half-way (their temporary files).
/// Nothing would ever remove them, yet they count towards the cache's size. The first read of the
/// metadata in a process deletes every file of the folder that no entry names, on a worker; the
/// metadata file and its temporary stay (the next save writes over the temporary). A download
/// waits until this is over, as it writes where such a leftover may lie. When the metadata cannot
/// be read nothing is deleted: its entries are unknown, not absent.
/// </summary>
public partial class NativeMapResourceToLocalHandler
{
    // 1 once a read of the metadata in this process has looked for leftovers.
    private static int leftoversLooked;

    // The deletion of leftovers while it runs; null once a caller has seen it finish.
    private static Task? leftoverSweep;

    // Called by the read of the metadata file (any thread): the first read of the process starts the
    // sweep, with the names its entries give (null when the file was there but could not be read).
    private static void SweepLeftoversOnce(string folder, IEnumerable<string>? named)
    {
        if (Interlocked.Exchange(ref leftoversLooked, 1) != 0 || named == null)
        {
            return;
        }

        var kept = new HashSet<string>(named, StringComparer.Ordinal) { METADATA_FILE_NAME, METADATA_FILE_NAME + StoredJson.TemporarySuffix };
        leftoverSweep = Task.Run(() => DeleteLeftovers(folder, kept));
    }

    // Main thread: completes once the leftovers are gone; the size is measured again after them.
    private static async Task LeftoversGone()
    {
        if (leftoverSweep is { } sweep)
        {
            await sweep;
            if (leftoverSweep == sweep)
            {
                leftoverSweep = null;
                knownCacheSize = null;
            }
        }
    }

    private static void DeleteLeftovers(string folder, HashSet<string> kept)
    {
        var deleted = 0;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var file in Directory.EnumerateFiles(folder))
            {
                if (kept.Contains(Path.GetFileName(file)))
                {
                    continue;
                }

                try
                {
                    File.Delete(file);
                    deleted++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error("删除缓存文件失败: " + file + ", " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "清理未记录的缓存文件失败: {0}", e.Message));
        }

        if (deleted > 0)
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "清理未记录的缓存文件 {0} 个", deleted));
        }
    }
}
