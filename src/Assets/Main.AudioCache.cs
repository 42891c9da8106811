using Engine.Logging;
using Engine.Storage;

namespace Assets;

public partial class Main
{
    /// <summary>A cache folder holding more files than this is dropped as a whole.</summary>
    public const int MaxAudioCacheFiles = 300;

    /// <summary>The download caches of the sound effects and of the page's audio, in trim order.</summary>
    public static readonly string[] AudioCacheFolders = ["AgoraAudioCache", "AudioCache"];

    /// <summary>
    /// Drops each audio cache folder that directly holds more than 300 files. The folder is
    /// renamed to its backup name first, so a half-finished delete never leaves a broken cache
    /// behind; a backup left from an earlier run is removed first.
    /// </summary>
    public static void CheckAudioFiles()
    {
        foreach (var name in AudioCacheFolders)
        {
            var folder = Path.Combine(AppFolders.PersistentDataPath, name);
            var backup = folder + "bak";
            try
            {
                if (Directory.Exists(backup))
                {
                    Directory.Delete(backup, true);
                }

                if (Directory.Exists(folder) && Directory.EnumerateFiles(folder).Skip(MaxAudioCacheFiles).Any())
                {
                    Directory.Move(folder, backup);
                    Directory.Delete(backup, true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"音频缓存清理失败 {name}: {e.Message}");
            }
        }
    }
}
