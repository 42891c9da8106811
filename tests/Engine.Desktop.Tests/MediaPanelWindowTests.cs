/*
 * Opens the picture picker and the camera panel in a real window, saves a screenshot and counts
 * pixels of expected colours in fixed areas of it. The areas are in window pixels, 576x1024 for
 * the default screen. Buttons are found by name in the scene and clicked directly, without the
 * mouse, and the answers come back through the callbacks given to NativeGallery and NativeCamera.
 * Frames are stepped before a screenshot so that it shows the current state.
 */
using Engine.Java;
using Engine.Scene;
using Engine.UI;
using Platform.Android.Media;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>
/// The camera and picker panels in the real window: what they draw over the page. Their screenshots
/// are kept in .test-results/screenshots of the repository for a look by eye.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class MediaPanelWindowTests : IDisposable
{
    /// <summary>
    /// Outside the temporary folder, so the pictures outlive the test.
    /// </summary>
    private static readonly string Kept = Path.Combine(RepositoryFolders.Root, ".test-results", "screenshots");
    private readonly TempFolder _folder = new();

    public MediaPanelWindowTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public void The_picker_panel_shows_the_folders_pictures_as_thumbnails_and_numbers_the_picks()
    {
        using var engine = new TestEngine(); // a 720x1280 screen: the window is 576x1024
        using var window = new DesktopWindow(engine.Host, "gallery");
        var pictures = _folder.Combine("pictures");
        Directory.CreateDirectory(pictures);
        (string Name, byte R, byte G, byte B)[] colours = [("a-red.png", 220, 40, 40), ("b-green.jpg", 40, 200, 60), ("c-blue.png", 40, 70, 220)];
        foreach (var (name, r, g, b) in colours)
        {
            var picture = new Imaging.Texture(300, 200, Enumerable.Range(0, 300 * 200).SelectMany(_ => new[] { r, g, b, (byte)255 }).ToArray());
            // Covers both file formats. JPEG does not keep colours exactly, which is one reason
            // the pixel check below allows a difference.
            File.WriteAllBytes(Path.Combine(pictures, name), name.EndsWith(".png", StringComparison.Ordinal) ? TestPictures.Png(picture) : picture.EncodeToJpeg(90));
        }

        JavaRuntime.Register(new GalleryPluginClass(new GallerySettings { Folder = pictures }));
        string[]? picked = null;
        NativeGallery.PickImages(paths => picked = paths, "选择照片", "image/*");
        engine.Step(3);
        // Picks the second picture, b-green.jpg, before the screenshot is taken.
        Click(engine, "Thumb1");
        engine.Step(3);
        var shot = Save(window, "gallery-panel.png");

        using (var image = new Screenshot(shot))
        {
            // Three thumbnails in the first row of cells (each cell a third of the width, below the title).
            var cell = 576 / 3;
            for (var i = 0; i < colours.Length; i++)
            {
                var (_, r, g, b) = colours[i];
                // A cell is 192x192 window pixels, 36864 in all, so thumbnail 1 is looked for from
                // x 192 to 384. Just over 3000 matching pixels are enough, which leaves room for
                // gaps and marks on the thumbnail; each channel may differ by up to 29.
                var near = image.Count(i * cell, 70, cell, cell, c => Math.Abs(c.R - r) < 30 && Math.Abs(c.G - g) < 30 && Math.Abs(c.B - b) < 30);
                Assert.True(near > 3000, $"thumbnail {i} shows {near} pixels of its picture's colour");
            }

            Assert.True(image.CountBright(0, 0, 576, 50) > 50, "no title");
        }

        Click(engine, "Done");
        Assert.Equal([Path.Combine(pictures, "b-green.jpg")], picked ?? []);
    }

    [WindowFact]
    public void The_camera_panel_shows_the_test_card_and_its_shutter_saves_the_photo()
    {
        using var engine = new TestEngine();
        using var window = new DesktopWindow(engine.Host, "camera");
        JavaRuntime.Register(new CameraPluginClass(new CameraSettings()));
        // A starting value that is neither null nor a path, so that an answer of null still ends
        // the wait below. It then fails at File.Exists, which is false for null.
        string? taken = "none yet";
        NativeCamera.TakePicture(path => taken = path, 2048, saveAsJpeg: true, NativeCamera.PreferredCamera.Rear);
        // Looked up without a step in between: the panel has to exist as soon as TakePicture
        // returns.
        var preview = SceneGraph.Find(CameraPluginClass.PreviewName)!.GetComponent<UiImage>()!;
        Assert.True(engine.StepUntil(() => preview.ImageFile != null, 3000), "no preview was made");
        // The preview's file is set, but it still has to be drawn before the screenshot.
        engine.Step(3);
        var shot = Save(window, "camera-panel.png");

        using (var image = new Screenshot(shot))
        {
            // The card's yellow and cyan bars in the preview's upper half; the shutter below.
            Assert.True(image.Count(0, 100, 576, 300, c => c.R > 200 && c.G > 200 && c.B < 60) > 2000, "no yellow bar");
            Assert.True(image.Count(0, 100, 576, 300, c => c.R < 60 && c.G > 200 && c.B > 200) > 2000, "no cyan bar");
            // The area runs from x 200 to 376, centred on the 576 pixel wide window.
            Assert.True(image.CountBright(200, 880, 176, 120) > 3000, "no shutter");
        }

        Click(engine, CameraPluginClass.ShutterName);
        Assert.True(engine.StepUntil(() => taken != "none yet", 3000), "the shutter gave no answer");
        Assert.True(File.Exists(taken), "the shutter saved no photo");
        // The panel must be gone once the photo has been handed over, or it would go on covering
        // the page.
        Assert.Null(SceneGraph.Find(CameraPluginClass.PanelName));
    }

    /// <summary>
    /// Fails both when there is no such button and when Click returns false. The step afterwards
    /// lets the engine run a frame on the result.
    /// </summary>
    private static void Click(TestEngine engine, string name)
    {
        var button = SceneGraph.Find(name)?.GetComponent<UiButton>();
        Assert.True(button?.Click(), $"no button {name}");
        engine.Step();
    }

    /// <summary>
    /// Returns the path in the temporary folder, so the checks read this run's own file and not the
    /// kept copy, which the next run overwrites.
    /// </summary>
    private string Save(DesktopWindow window, string name)
    {
        var path = _folder.Combine(name);
        window.SaveScreenshot(path);
        Directory.CreateDirectory(Kept);
        File.Copy(path, Path.Combine(Kept, name), overwrite: true);
        return path;
    }
}
