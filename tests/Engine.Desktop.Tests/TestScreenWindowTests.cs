using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The developer switch: the program draws a test screen in its window instead of starting the app.</summary>
[Collection(DisplayCollection.Name)]
public sealed class TestScreenWindowTests(VirtualDisplay display)
{
    private static readonly Raylib_cs.Color Background = new(244, 247, 252, 255);

    // Window pixels (the 720 x 1280 screen drawn at 0.8): a box where dark label text must show
    // (none: white text on the buttons) and a point on a button.
    [WindowTheory]
    [InlineData("TestSpeech", 0, 0, 0, 0, 288, 288)]
    [InlineData("TestWxShare", 28, 38, 110, 22, 288, 130)]
    [InlineData("Test", 0, 0, 0, 0, 60, 45)]
    public void A_screen_draws_its_buttons_and_labels_and_no_app_starts(string screen, int textX, int textY, int textWidth, int textHeight, int buttonX, int buttonY)
    {
        using var folder = new TempFolder();
        var settings = folder.Combine("settings.json");
        File.WriteAllText(settings, """{ "dataFolder": "data" }""");
        var shot = folder.Combine("screen.png");

        var (code, output) = ShellRun.Run(display.Name, "--settings", settings, "--test-screen", screen, "--frames", "20", "--screenshot", shot);

        Assert.True(code == 0, output);
        Assert.DoesNotContain("browser started", output);
        Assert.False(Directory.Exists(folder.Combine("data", "persistent", "webserver")), "the app's install ran");
        using var image = new Screenshot(shot);
        Assert.Equal(Background, image.At(5, 1000));
        Assert.NotEqual(Background, image.At(buttonX, buttonY));
        Assert.True(textWidth == 0 || image.CountDark(textX, textY, textWidth, textHeight) > 100, "the group label is not drawn");
    }
}
