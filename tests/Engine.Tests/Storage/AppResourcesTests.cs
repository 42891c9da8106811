/*
 * Loads text and bytes through AppResources from a temporary resource folder, with one file inside
 * that folder and one beside it.
 */
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Storage;

public sealed class AppResourcesTests
{
    [Fact]
    public void A_resource_is_found_by_its_name_without_extension_and_stays_inside_the_root()
    {
        using var root = new TempFolder();
        var resources = Path.Combine(root.Path, "res");
        Directory.CreateDirectory(Path.Combine(resources, "Profiles"));
        File.WriteAllText(Path.Combine(resources, "Profiles", "Voice.json"), "{\"a\":1}");
        // This file really exists, so the ArgumentException for both paths to it comes from
        // leaving the resource folder and not from a missing file.
        File.WriteAllText(Path.Combine(root.Path, "secret.txt"), "no");
        using var engine = new TestEngine(s => s with { ResourcesPath = resources });

        Assert.Equal("{\"a\":1}", AppResources.LoadText("Profiles/Voice"));
        Assert.Throws<FileNotFoundException>(() => AppResources.LoadBytes("Profiles/Missing"));
        Assert.Throws<ArgumentException>(() => AppResources.LoadText("../secret"));
        Assert.Throws<ArgumentException>(() => AppResources.LoadText(Path.Combine(root.Path, "secret")));
    }
}
