using DevCloud;
using TestSupport;
using TestSupport.Cloud;

namespace Engine.Desktop.Tests;

/// <summary>The shell itself: start-up against local services ends with the built-in page in the window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class AppWindowTests(VirtualDisplay display, TestCloud fixture) : IClassFixture<TestCloud>
{
    // Ships the page of `site` (the built-in page when null) as the app's built-in package,
    // published on the local services, and writes a settings file for a run on them; returns the
    // settings file.
    private static string Prepare(TempFolder folder, DevCloudHost cloud, string? site = null)
    {
        ShippedWebPackage.Ship(folder.Combine("assets"), cloud, site);
        var settings = folder.Combine("settings.json");
        File.WriteAllText(settings, $$"""{ "dataFolder": "data", "assetsPath": "assets", "networkProbeUrl": "{{cloud.BaseAddress}}" }""");
        return settings;
    }

    [WindowFact]
    public void After_start_up_the_window_shows_the_built_in_page()
    {
        using var folder = new TempFolder();
        var cloud = fixture.Reset().Host;
        var settings = Prepare(folder, cloud);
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

    [WindowFact]
    public void Without_a_sound_device_a_page_effect_of_the_sample_sound_answers_after_it_has_played()
    {
        using var folder = new TempFolder();
        var cloud = fixture.Reset().Host;
        var site = folder.Combine("site");
        Directory.CreateDirectory(site);
        var sound = new Uri(cloud.BaseAddress, DevCloud.Media.MediaService.PathOf(DevCloud.Media.MediaService.SampleName));
        // The page plays the two-second sample as an effect and stores the answer with the time it took.
        File.WriteAllText(Path.Combine(site, "index.html"), $$"""
            <!DOCTYPE html><title>audio</title><script>
            var started = performance.now();
            window.NativePlayAudio1 = function (answer) {
              var took = Math.round(performance.now() - started);
              AppBridge.call(JSON.stringify({ method: 'NativeStorageSet', id: 2, key: 'played', value: answer + ' ' + took }));
            };
            AppBridge.call(JSON.stringify({ method: 'NativePlayAudio', id: 1, url: '{{sound}}' }));
            </script>
            """);
        var settings = Prepare(folder, cloud, site);

        var (code, output) = ShellRun.Run(display.Name, "--settings", settings, "--frames", "300");

        Assert.True(code == 0, output);
        Assert.Contains("No sound device", output);
        Assert.Contains("NativePlayAudio 播放完毕", output);
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(folder.Combine("data", "preferences.json")));
        var answer = stored.RootElement.GetProperty("played").GetProperty("value").GetString() ?? string.Empty;
        var played = System.Text.RegularExpressions.Regex.Match(answer, """^\{"code":(\d+)\} (\d+)$""");
        Assert.True(played.Success, answer);
        Assert.Equal("0", played.Groups[1].Value);
        Assert.InRange(int.Parse(played.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 2000, 6000); // the clip's two seconds, paced in real time
    }

    // SIGTERM and SIGINT end the run as closing the window does: what the resource cache holds only
    // in memory (the page's second use of a resource) is written, the browser is closed (its note
    // in the data folder goes with it) and the program ends with 0.
    [WindowTheory]
    [InlineData(15)]
    [InlineData(2)]
    public void A_termination_or_interrupt_signal_quits_as_closing_the_window_does(int signal)
    {
        using var folder = new TempFolder();
        var cloud = fixture.Reset().Host;
        var resource = new Uri(cloud.BaseAddress, cloud.Resources.Publish("signal/logo.png", [1, 2, 3])).ToString();
        var site = folder.Combine("site");
        Directory.CreateDirectory(site);
        File.WriteAllText(Path.Combine(site, "index.html"), $$"""
            <!DOCTYPE html><title>signal</title><script>
            window.NativeMapResourceToLocal1 = function () {
              AppBridge.call(JSON.stringify({ method: 'NativeMapResourceToLocal', id: 2, url: '{{resource}}' }));
            };
            AppBridge.call(JSON.stringify({ method: 'NativeMapResourceToLocal', id: 1, url: '{{resource}}' }));
            </script>
            """);
        var settings = Prepare(folder, cloud, site);

        var (code, output) = ShellRun.RunUntilSignalled(display.Name, "资源已存在缓存", signal, "--settings", settings);

        Assert.True(code == 0, output);
        Assert.Contains(signal == 15 ? "SIGTERM received: quitting" : "SIGINT received: quitting", output);
        var persistent = folder.Combine("data", "persistent");
        Assert.False(File.Exists(Path.Combine(persistent, "web-browser-run.json")), output);
        using var metadata = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(persistent, "rcache", "cache_metadata.json")));
        Assert.Equal(2, metadata.RootElement.GetProperty("items")[0].GetProperty("accessCount").GetInt32());
    }
}
