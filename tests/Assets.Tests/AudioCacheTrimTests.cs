/*
 * Fills cache folders under the persistent data path and checks that Main.CheckAudioFiles removes
 * one only above 300 files, and leftover backup folders too.
 */
using Engine.Storage;
using TestSupport;

namespace Assets.Tests;

public class AudioCacheTrimTests
{
    [Fact]
    public void A_folder_of_300_files_stays_and_one_of_301_goes_with_its_old_backup()
    {
        using var engine = new TestEngine();
        var effects = Fill("AgoraAudioCache", 301);
        var audio = Fill("AudioCache", 300);
        Directory.CreateDirectory(Path.Combine(audio, "sub")); // subfolders are not counted
        // Its folder stays at 300 files, so this backup must go even when there is nothing to
        // trim.
        var staleBackup = Fill("AudioCachebak", 1);

        Main.CheckAudioFiles();

        Assert.False(Directory.Exists(effects));
        // Removal leaves no backup copy behind either.
        Assert.False(Directory.Exists(effects + "bak"));
        Assert.Equal(300, Directory.GetFiles(audio).Length);
        Assert.False(Directory.Exists(staleBackup));
    }

    private static string Fill(string name, int files)
    {
        var folder = Path.Combine(AppFolders.PersistentDataPath, name);
        Directory.CreateDirectory(folder);
        for (var i = 0; i < files; i++)
        {
            File.WriteAllText(Path.Combine(folder, $"{i}.mp3"), "x");
        }

        return folder;
    }
}
