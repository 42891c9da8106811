/*
 * Runs the shell program as a separate process through ShellRun and judges it from outside, by its
 * exit code, its output and the screenshot it saves. The window tests each write a settings file
 * with a screen size into a temporary folder, run a fixed number of frames and then read pixels
 * from the picture. The error test needs no window and checks only the exit code and the message.
 */
using Raylib_cs;
using TestSupport;

namespace Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class DesktopWindowTests(VirtualDisplay display)
{
    // The placeholder's background colour.
    private static readonly Color Background = new(27, 34, 48, 255);

    [WindowFact]
    public void Draws_the_placeholder_scaled_to_fit_and_saves_a_screenshot_at_an_absolute_path()
    {
        using var folder = new TempFolder();
        var shot = folder.Combine("nested", "shot.png");
        // At 720x1280 the screen is taller than the display, which forces scaling: 1024 / 1280 =
        // 0.8, and 720 * 0.8 = 576.
        var settings = WriteSettings(folder, 720, 1280);

        var (code, output) = ShellRun.Run(display.Name, "--settings", settings, "--frames", "5", "--screenshot", shot);

        Assert.True(code == 0, output);
        using var image = new Screenshot(shot);
        Assert.Equal((576, 1024), (image.Width, image.Height)); // 720x1280 scaled to the 1024-pixel display
        // The four corners show that the background reaches the edges; the two points on the
        // centre line lie above and below the texts.
        foreach (var (x, y) in new[] { (0, 0), (575, 0), (0, 1023), (575, 1023), (288, 100), (288, 900) })
        {
            Assert.Equal(Background, image.At(x, y));
        }

        // The texts sit in the middle: bright title pixels there, none in the top quarter.
        Assert.True(image.CountBright(0, 400, 576, 240) > 200, "no text drawn in the middle of the window");
        // 256 is a quarter of the window's 1024 rows.
        Assert.Equal(0, image.CountBright(0, 0, 576, 256));
    }

    [WindowFact]
    public void The_frame_count_on_screen_follows_the_frames_run()
    {
        using var folder = new TempFolder();
        var settings = WriteSettings(folder, 360, 640);
        var early = folder.Combine("early.png");
        var late = folder.Combine("late.png");

        // Each run is a new process that counts its frames from the start, so the pictures differ
        // by the count reached, 2 against 31.
        var first = ShellRun.Run(display.Name, "--settings", settings, "--frames", "2", "--screenshot", early);
        var second = ShellRun.Run(display.Name, "--settings", settings, "--frames", "31", "--screenshot", late);

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(second.ExitCode == 0, second.Output);
        using var a = new Screenshot(early);
        using var b = new Screenshot(late);
        Assert.Equal((360, 640), (a.Width, a.Height)); // small enough: not scaled
        // Same name and version; only the frame line below the middle differs.
        Assert.Equal(a.Region(0, 0, 360, 320), b.Region(0, 0, 360, 320));
        Assert.NotEqual(a.Region(0, 320, 360, 320), b.Region(0, 320, 360, 320));
    }

    /// <summary>
    /// A plain Theory, as WindowFact would skip these cases on a machine that has neither a display
    /// nor xvfb-run.
    /// </summary>
    [Theory]
    [InlineData("", "DISPLAY is unset")]
    [InlineData(":4093", "the display :4093 cannot be reached")]
    public void Without_a_reachable_display_the_program_ends_with_a_clear_error(string displayName, string message)
    {
        var (code, output) = ShellRun.Run(displayName, "--frames", "2");

        Assert.Equal(1, code); // not a crash
        Assert.Contains(message, output);
    }

    private static string WriteSettings(TempFolder folder, int width, int height)
    {
        var path = folder.Combine("settings.json");
        // With two dollar signs only doubled braces interpolate, so the single ones stay as JSON.
        File.WriteAllText(path, $$"""{ "dataFolder": "data", "screenWidth": {{width}}, "screenHeight": {{height}} }""");
        return path;
    }
}
