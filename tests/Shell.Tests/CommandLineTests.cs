/*
 * Covers the shell's command line from the argument array to its effect: the parsed CommandLine,
 * the exit code and texts of Program.Run, the options printed by run.sh, and the settings that
 * result when flags meet a settings file. Program.Run gets writers for its output and errors, so
 * those tests read what the user would see without starting a process. The run.sh test does start
 * bash and compares its output with CommandLine.UsageText, which keeps the two help texts in step.
 */
using Engine.Device;
using TestSupport;

namespace Shell.Tests;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_flag_and_takes_defaults_for_the_rest()
    {
        var all = CommandLine.Parse(["--frames", "60", "--until-loaded", "--screenshot", "out/shot.PNG", "--settings", "s.json", "--platform", "linuxplayer", "--devcloud", "http://127.0.0.1:5083/", "--devcloud-key", "k.txt", "--assets", "shipped"]);
        var none = CommandLine.Parse([]);

        // CommandLine is compared by value. The key file and the assets folder become full paths
        // at parsing, while the screenshot and settings paths stay as typed. The ending .PNG
        // passes in capitals.
        Assert.Equal(
            new CommandLine { Frames = 60, UntilLoaded = true, ScreenshotPath = "out/shot.PNG", SettingsPath = "s.json", Platform = RuntimePlatform.LinuxPlayer, DevCloud = "http://127.0.0.1:5083/", DevCloudKey = Path.GetFullPath("k.txt"), AssetsPath = Path.GetFullPath("shipped") },
            all);
        Assert.Equal(new CommandLine(), none);
        Assert.Equal(0, none.Frames); // no limit
    }

    /// <summary>
    /// A flag is not taken as another flag's value, so --screenshot followed by --frames lacks one.
    /// Platforms go by single names: '3' and 'Android,LinuxPlayer', forms that .NET's enum parsing
    /// can accept, are refused. The frame count has no exponent form, so 1e3 fails as 0 and -3 do.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a whole number of frames above 0, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of frames above 0, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of frames above 0, not '1e3'", "--frames", "1e3")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--screenshot needs a value", "--screenshot", "--frames", "3")]
    [InlineData("'shot.jpg' must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("Unknown platform '3'", "--platform", "3")]
    [InlineData("Unknown platform 'Android,LinuxPlayer'", "--platform", "Android,LinuxPlayer")]
    [InlineData("Unknown option '--colour'", "--colour", "blue")]
    [InlineData("Unknown option 'shot.png'", "shot.png")]
    [InlineData("Cannot read the settings file", "--settings", "/nonexistent/settings.json")]
    [InlineData("The local services must be an http(s) address, not '127.0.0.1:5080'", "--devcloud", "127.0.0.1:5080")]
    [InlineData("--devcloud-key needs a value", "--devcloud-key")]
    [InlineData("--assets needs a value", "--assets")]
    public void A_bad_command_line_ends_with_code_2_and_says_what_is_wrong(string message, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = Program.Run(args, output, errors);

        Assert.Equal(2, code);
        Assert.Contains(message, errors.ToString());
        Assert.Contains("--help", errors.ToString());
    }

    [Fact]
    public void Help_lists_the_flags_and_platforms_and_opens_no_window()
    {
        var output = new StringWriter();

        // --help wins over the flag before it, and the run ends with code 0.
        var code = Program.Run(["--frames", "5", "--help"], output, new StringWriter());

        Assert.Equal(0, code);
        var usage = output.ToString();
        foreach (var word in new[] { "--frames N", "--until-loaded", "--screenshot PATH", "--settings FILE", "--platform NAME", "--devcloud URL", "--devcloud-key FILE", "--assets DIR", "--test-screen NAME" })
        {
            Assert.Contains(word, usage);
        }

        // The text is written out (run.sh prints it without building): it names every platform and screen there is.
        var lists = usage.ReplaceLineEndings(" ");
        // The platform list may be wrapped in the help text; turning line ends into spaces and
        // then runs of spaces into one makes it match the joined names. The screen names are
        // searched without that second step, so an indented line break inside their list would
        // fail the test.
        Assert.Contains(string.Join(", ", Enum.GetNames<RuntimePlatform>()), System.Text.RegularExpressions.Regex.Replace(lists, " {2,}", " "));
        Assert.Contains(string.Join(", ", Assets.Test.TestScreens.Names), lists);
    }

    [Fact]
    public void Run_sh_lists_the_programs_options_without_starting_anything()
    {
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(RepositoryFolders.Root, "run.sh"));
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("3");
        start.ArgumentList.Add("--help");
        start.Environment["DEVCLOUD_PORT"] = "1"; // nothing may listen there: nothing is started
        using var run = System.Diagnostics.Process.Start(start)!;
        // Output is read to its end before waiting, since a script blocked on a full pipe would
        // not exit.
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();

        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("Usage: ./run.sh [options]", output, StringComparison.Ordinal);
        // The text before the first option is left out of the comparison. From --frames on, run.sh
        // must print the program's text word for word, line endings aside.
        var options = CommandLine.UsageText[CommandLine.UsageText.IndexOf("  --frames", StringComparison.Ordinal)..];
        Assert.Contains(options, output.ReplaceLineEndings(Environment.NewLine), StringComparison.Ordinal);
        Assert.Empty(run.StandardError.ReadToEnd());
    }

    [Fact]
    public void The_platform_and_assets_flags_win_over_the_settings_file()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        File.WriteAllText(file, """{ "platform": "IPhonePlayer", "version": "2.5.0", "assetsPath": "a" }""");

        var fromFile = CommandLine.Parse(["--settings", file]).LoadSettings();
        // Both flags replace what the file says about platform and assets. The version is not
        // among the flags given, so it must still come from the file.
        var overridden = CommandLine.Parse(["--settings", file, "--platform", "WindowsEditor", "--assets", folder.Combine("b")]).LoadSettings();

        Assert.Equal(RuntimePlatform.IPhonePlayer, fromFile.Platform);
        Assert.Equal(folder.Combine("a"), fromFile.AssetsPath);
        Assert.Equal(RuntimePlatform.WindowsEditor, overridden.Platform);
        Assert.Equal(folder.Combine("b"), overridden.AssetsPath);
        Assert.Equal("2.5.0", overridden.Version);
    }
}
