/*
 * Feeds dropped paths to the input layer and checks that missing files are filtered out before the
 * event is raised.
 */
using Engine.Input;
using TestSupport;

namespace Engine.Tests.Input;

public class DroppedFilesTests
{
    [Fact]
    public void A_drop_reports_the_full_paths_of_the_files_that_exist_and_nothing_when_none_does()
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        var present = folder.Combine("a 文件.txt");
        File.WriteAllText(present, "x");
        var drops = new List<IReadOnlyList<string>>();
        DroppedFiles.Dropped += drops.Add;

        DroppedFiles.Drop([present, folder.Combine("missing.txt")]);
        DroppedFiles.Drop([folder.Combine("missing.txt")]);

        // One inner list is expected for two drops: the second, left with no existing file, raises
        // no event at all.
        Assert.Equal([[Path.GetFullPath(present)]], drops);
    }
}
