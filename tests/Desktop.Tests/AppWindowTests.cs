using System.IO.Compression;
using DevCloud;
using TestSupport;

namespace Desktop.Tests;

/// <summary>The shell itself: start-up against local services ends with the built-in page in the window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AppWindowTests(VirtualDisplay display)
{
    private static string Site()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var site = Path.Combine(dir.FullName, "web", "site");
            if (Directory.Exists(site))
            {
                return site;
            }
        }

        throw new DirectoryNotFoundException("web/site was not found above the test output.");
    }

    [WindowFact]
    public void After_start_up_the_window_shows_the_built_in_page()
    {
        using var folder = new TempFolder();
        using var cloudData = new TempFolder();
        using var cloud = new DevCloudHost(new DevCloudOptions { DataPath = cloudData.Path });
        cloud.Start();
        var assets = folder.Combine("assets");
        Directory.CreateDirectory(assets);
        ZipFile.CreateFromDirectory(Site(), Path.Combine(assets, "package.zip"));
        var hash = cloud.WebPackages.Publish("1.0.0", File.ReadAllBytes(Path.Combine(assets, "package.zip")));
        File.WriteAllText(Path.Combine(assets, "config.txt"), $$"""{"configUrl":"{{cloud.ManifestUrl}}","devType":"dev","buildNum":1,"clientHash":"{{hash}}","version":"1.0.0"}""");
        var settings = folder.Combine("settings.json");
        File.WriteAllText(settings, $$"""{ "dataFolder": "data", "assetsPath": "assets", "networkProbeUrl": "{{cloud.BaseAddress}}" }""");
        var shot = folder.Combine("page.png");

        var (code, output) = ShellRun.Run(display.Name, "--settings", settings, "--frames", "240", "--screenshot", shot);

        Assert.True(code == 0, output);
        Assert.Contains("CallOnLoaded[http://appassets/]", output);
        using var image = new Screenshot(shot);
        Assert.Equal((576, 1024), (image.Width, image.Height));
        // The page's dark title at the top left, on its light background.
        Assert.True(image.CountDark(30, 60, 260, 60) > 150, "the page's title is not in the window");
        Assert.Equal(new Raylib_cs.Color(244, 247, 252, 255), image.At(300, 5));
    }
}
