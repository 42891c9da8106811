using TestSupport;
using TestSupport.Cloud;

namespace Desktop.Tests;

/// <summary>The shell itself: start-up against local services ends with the built-in page in the window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AppWindowTests(VirtualDisplay display, TestCloud fixture) : IClassFixture<TestCloud>
{
    [WindowFact]
    public void After_start_up_the_window_shows_the_built_in_page()
    {
        using var folder = new TempFolder();
        var cloud = fixture.Reset().Host;
        ShippedWebPackage.Ship(folder.Combine("assets"), cloud);
        var settings = folder.Combine("settings.json");
        File.WriteAllText(settings, $$"""{ "dataFolder": "data", "assetsPath": "assets", "networkProbeUrl": "{{cloud.BaseAddress}}" }""");
        var shot = folder.Combine("page.png");

        var (code, output) = ShellRun.Run(display.Name, "--settings", settings, "--until-loaded", "--frames", "600", "--screenshot", shot);

        Assert.True(code == 0, output);
        Assert.Contains("CallOnLoaded[http://appassets/]", output);
        using var image = new Screenshot(shot);
        Assert.Equal((576, 1024), (image.Width, image.Height));
        // The page's dark title at the top left, on its light background.
        Assert.True(image.CountDark(30, 60, 260, 60) > 150, "the page's title is not in the window");
        Assert.Equal(new Raylib_cs.Color(244, 247, 252, 255), image.At(300, 5));
    }
}
