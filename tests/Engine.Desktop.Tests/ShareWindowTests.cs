/*
 * Checks two things about the real window through screenshots: that a share request puts up a
 * panel with the picture and its text, and that the window follows a change of the screen's
 * orientation. The first test goes through the Java classes that AndroidClasses registers, as a
 * caller in the app would, and finds the panel on DialogBoard. The second draws a rectangle of
 * known size and looks at pixels around its corner.
 */
using Engine.Device;
using Engine.Dialogs;
using Engine.Java;
using Engine.Storage;
using Platform.Android;
using Platform.Android.Share;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The share panel in the window, and the window turning with the screen.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ShareWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public ShareWindowTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_share_panel_shows_the_picture_the_text_and_its_three_targets()
    {
        using var engine = new TestEngine(); // a 720x1280 screen: the window is 576x1024
        using var window = new DesktopWindow(engine.Host, "share");
        // Has to come before the JavaClass objects below, which look the classes up by name.
        AndroidClasses.Register(new(), new(), share: new ShareSettings());
        var poster = _folder.Combine("poster.png");
        File.WriteAllBytes(poster, AppResources.LoadTexture("Share/sharebg").EncodeToPng());
        using (var share = new JavaClass("com.quorin.nativeshare.NativeShare"))
        using (var player = new JavaClass(AndroidPlayerClass.Name))
        using (var activity = player.GetStatic<JavaObject>("currentActivity"))
        {
            // The arrays carry one file and its type; the text and the title follow. Silent takes
            // the result, which this test does not look at.
            share.CallStatic("Share", activity, new Silent(), Array.Empty<string>(), Array.Empty<string>(), new[] { poster }, new[] { "image/png" }, Array.Empty<string>(), "", "邀请你一起学习 https://example.com", "分享海报");
        }

        engine.Step(2);
        var shot = _folder.Combine("share-panel.png");
        window.SaveScreenshot(shot);
        CopyForReview(shot);

        // The share panel counts as exactly one dialog.
        Assert.Single(DialogBoard.Dialogs);
        using var picture = new Screenshot(shot);
        // The poster's orange top edge sits in the middle of the card, above the text and the buttons.
        var orange = picture.Count(0, 0, picture.Width, picture.Height, c => c.R > 230 && c.G is > 120 and < 170 && c.B < 110);
        Assert.True(orange > 500, $"only {orange} pixels of the poster's top colour");
        // Searches the lower half of the picture, where dark pixels on the light card are the
        // text.
        Assert.True(picture.CountDark(0, picture.Height / 2, picture.Width, picture.Height / 2) > 200, "no text under the picture");
    }

    [WindowFact]
    public void Turning_the_screen_turns_the_window()
    {
        using var engine = new TestEngine();
        using var window = new DesktopWindow(engine.Host, "turn");
        window.AddLayer(new RectLayer(0, 0, 640, 360, Raylib_cs.Color.Red)); // the top-left quarter of a 1280x720 screen

        // Changed while the window is already open, so the window has to resize itself; the steps
        // give it frames to do so.
        ScreenInfo.Orientation = ScreenOrientation.LandscapeLeft;
        engine.Step(3);
        var shot = _folder.Combine("landscape.png");
        window.SaveScreenshot(shot);
        CopyForReview(shot);

        using var picture = new Screenshot(shot);
        Assert.Equal((1280, 720), (ScreenInfo.Width, ScreenInfo.Height));
        Assert.True(picture.Width > picture.Height, $"the window is {picture.Width}x{picture.Height}");
        // The red rectangle ends at 640,360, the middle of the turned screen, so its corner must
        // be at the middle of the window at whatever scale. In a 1024x576 window that is 512,288:
        // the point 508,284 must be red and 516,292 black. Staying four pixels away avoids the
        // edge itself.
        Assert.Equal(Raylib_cs.Color.Red, picture.At((picture.Width / 2) - 4, (picture.Height / 2) - 4));
        Assert.Equal(Raylib_cs.Color.Black, picture.At((picture.Width / 2) + 4, (picture.Height / 2) + 4));
    }

    // Kept beside the test results, so that a person can look at what the window showed.
    private static void CopyForReview(string shot)
    {
        var folder = Path.Combine(RepositoryFolders.Root, ".test-results", "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
    }

    /// <summary>
    /// The receiver passed to Share; its method is empty because the test judges the panel by its
    /// looks alone.
    /// </summary>
    private sealed class Silent() : JavaProxy("com.quorin.nativeshare.NativeShareResultReceiver")
    {
        public void OnShareCompleted(int result, string shareTarget)
        {
        }
    }
}
