/*
 * Checks that preferences outlive the host that wrote them and that damaged files do no lasting
 * harm. Each test works in its own temporary folder and opens a FrameHost on it; the static
 * Preferences class then serves that host's file. Disposing one host and opening another with the
 * same settings stands for a restart of the app.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Engine.Time;
using TestSupport;

namespace Engine.Tests.Storage;

public class PreferencesTests
{
    private static FrameHost Reopen(EngineSettings settings) => new(settings, new ManualClock());

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using var root = new TempFolder();
        var settings = EngineSettings.UnderRoot(root.Path);
        using (var host = Reopen(settings))
        {
            Preferences.SetString("name", "张三 \"quoted\"");
            Preferences.SetInt("count", -42);
            Preferences.SetFloat("volume", 0.35f);
            // Set and deleted within one frame, so the key must not turn up in the file.
            Preferences.SetString("gone", "x");
            Preferences.DeleteKey("gone");
            host.Step(); // changes are written at the end of the frame
        }

        using (Reopen(settings))
        {
            Assert.Equal("张三 \"quoted\"", Preferences.GetString("name"));
            Assert.Equal(-42, Preferences.GetInt("count"));
            Assert.Equal(0.35f, Preferences.GetFloat("volume"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.Equal(7, Preferences.GetInt("name", 7)); // a key read as another type gives the default
        }
    }

    [Fact]
    public void A_torn_temporary_file_leaves_the_saved_values_intact()
    {
        using var root = new TempFolder();
        var settings = EngineSettings.UnderRoot(root.Path);
        using (var host = Reopen(settings))
        {
            Preferences.SetString("k", "v1");
            // Save writes at once, so no step is needed before the host closes.
            Preferences.Save();
        }

        // A crash during the next write leaves only a half-written temporary file.
        File.WriteAllText(settings.PreferencesFile + ".tmp-1-1", "{\"k\": {\"type\":\"str");

        using (Reopen(settings))
        {
            Assert.Equal("v1", Preferences.GetString("k"));
        }
    }

    /// <summary>
    /// The cases are JSON that breaks off, valid JSON whose root is not an object, and an entry
    /// whose value does not fit its type.
    /// </summary>
    [Theory]
    [InlineData("{\"k\": {\"type\":\"str")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\": {\"type\":\"int\",\"value\":\"abc\"}}")]
    public void A_corrupt_file_is_set_aside_and_logged_and_the_app_starts_empty(string content)
    {
        using var root = new TempFolder();
        var settings = EngineSettings.UnderRoot(root.Path);
        File.WriteAllText(settings.PreferencesFile, content);
        // Capturing starts before the host opens so that an error logged during loading is caught.
        using var log = new LogCapture();
        EngineLog.ConsoleOutput = false;

        using var host = Reopen(settings);
        Assert.False(Preferences.HasKey("k"));
        Assert.True(log.Contains("set aside", LogLevel.Error));
        var aside = Directory.GetFiles(root.Path, "preferences.json.corrupt-*");
        Assert.Single(aside);
        // The damaged content is kept unchanged under the new name, and the asserts below show
        // that a new file can be written in its place.
        Assert.Equal(content, File.ReadAllText(aside[0]));

        Preferences.SetInt("fresh", 1);
        host.Step();
        Assert.Contains("fresh", File.ReadAllText(settings.PreferencesFile));
    }
}
