/*
 * Runs the camera and gallery plugins through the Java bridge and checks the paths they hand to a
 * receiver and the picture files behind them. A test registers a plugin built with its own
 * settings, makes a JavaClass for it, starts a request with a Recorder and lets Answer step the
 * engine until the callback arrives. Requests are asynchronous, so a second one made before any
 * frame is stepped meets a busy plugin. Properties reads size and type from the files, and Click
 * works the picker panel.
 */
using Engine.Imaging;
using Engine.Java;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using Platform.Android.Media;
using TestSupport;

namespace Platform.Android.Tests;

/// <summary>
/// Outcomes are chosen by the settings given to a plugin's constructor. To change them within a
/// test, register a new plugin and make a new JavaClass after that.
/// </summary>
public class MediaClassesTests
{
    /// <summary>
    /// The Java interface name that the recorders in these tests present to the plugins.
    /// </summary>
    private const string Receiver = "com.quorin.nativemedia.Receiver";

    // The first answer, stepping frames until it came (the camera saves its shot off the main thread).
    private static (string Method, object? Argument) Answer(TestEngine engine, Recorder receiver)
    {
        // Frames must be stepped before Next is called: the callback comes on this thread, so
        // blocking in Next first would keep it from arriving.
        engine.StepUntil(() => receiver.Calls.Count > 0, 3000);
        var (method, args, thread) = receiver.Next();
        Assert.Equal(Environment.CurrentManagedThreadId, thread); // on the main thread
        return (method, args[0]);
    }

    [Fact]
    public void The_camera_deletes_shots_older_than_a_day_when_set_up_and_saves_new_ones_fitted_to_the_size_asked()
    {
        using var engine = new TestEngine();
        // The folder and both files have to exist before the plugin is set up, since that is when
        // old shots are cleared.
        var shots = Directory.CreateDirectory(CameraPluginClass.ShotsPath).FullName;
        var old = Path.Combine(shots, "old.jpg");
        var recent = Path.Combine(shots, "recent.jpg");
        File.WriteAllText(old, "x");
        File.WriteAllText(recent, "x");
        // The two ages lie on either side of the limit: 24 hours and one minute is deleted, 23
        // hours is kept.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-1).AddMinutes(-1));
        File.SetLastWriteTimeUtc(recent, DateTime.UtcNow.AddHours(-23));
        JavaRuntime.Register(new CameraPluginClass(new CameraSettings { Outcome = CameraOutcome.Photo }));
        using var camera = new JavaClass(CameraPluginClass.Name);
        var receiver = new Recorder(Receiver);

        // The second request gets its own recorder, so its refusal can't be confused with the
        // first request's picture.
        var second = new Recorder(Receiver);
        camera.CallStatic("takePicture", receiver, 1000, false, 1);
        camera.CallStatic("takePicture", second, 1000, false, 1); // while the first is being taken
        var (method, path) = Answer(engine, receiver);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(recent));
        Assert.Equal("onMediaReceived", method);
        Assert.EndsWith(".png", (string)path!, StringComparison.Ordinal);
        // The longer side is brought to the 1000 asked for and the shape is kept, giving 1000 by
        // 750. These arguments yield a PNG, while the folder test's 2048, true, 0 yields JPEG.
        Assert.Equal((1000, 750, "image/png"), Properties((string)path!));
        // The refused request is still answered, with null for the path, so a caller isn't left
        // waiting.
        Assert.Equal(("onMediaReceived", null), Answer(engine, second));
    }

    [Fact]
    public void A_folder_camera_takes_its_pictures_in_turn_and_a_scripted_failure_gives_no_path()
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        // The files are written out of name order on purpose. Pictures are taken by name, so a.png
        // comes before b.jpg, and c.jpg, which can't be read as a picture, is passed over.
        File.WriteAllBytes(folder.Combine("b.jpg"), TestPictures.Photo(300, 200).EncodeToJpeg(80));
        File.WriteAllBytes(folder.Combine("a.png"), TestPictures.Png(TestPictures.Photo(100, 400)));
        File.WriteAllText(folder.Combine("c.jpg"), "no picture");
        JavaRuntime.Register(new CameraPluginClass(new CameraSettings { Outcome = CameraOutcome.Photo, Source = CameraSource.Folder, Folder = folder.Path }));
        using var camera = new JavaClass(CameraPluginClass.Name);
        var receiver = new Recorder(Receiver);

        // Each shot is answered before the next is asked for, as an overlapping request would get
        // null. ToList runs all three here.
        var sizes = Enumerable.Range(0, 3).Select(_ =>
        {
            camera.CallStatic("takePicture", receiver, 2048, true, 0);
            return Properties((string)Answer(engine, receiver).Argument!);
        }).ToList();

        // The third shot starts again at a.png. Pictures smaller than 2048 keep their size, and
        // the PNG source also comes out as JPEG.
        Assert.Equal([(100, 400, "image/jpeg"), (300, 200, "image/jpeg"), (100, 400, "image/jpeg")], sizes);
        JavaRuntime.Register(new CameraPluginClass(new CameraSettings { Outcome = CameraOutcome.Error }));
        using var failing = new JavaClass(CameraPluginClass.Name);
        failing.CallStatic("takePicture", receiver, 2048, true, 0);
        Assert.Equal(("onMediaReceived", null), Answer(engine, receiver));
    }

    [Fact]
    public void The_gallery_makes_its_samples_once_answers_scripted_picks_and_refuses_a_pick_while_busy()
    {
        using var engine = new TestEngine();
        // The two scripted paths are handed back as text. As multiple picking is off, only the
        // first is reported, although the call below passes true.
        JavaRuntime.Register(new GalleryPluginClass(new GallerySettings { PickedPaths = ["/p/a.jpg", "/p/b.jpg"], CanPickMultiple = false }));
        using var gallery = new JavaClass(GalleryPluginClass.Name);
        var first = new Recorder(Receiver);
        var second = new Recorder(Receiver);

        gallery.CallStatic("pickImage", first, "选择照片", "image/*", true);
        gallery.CallStatic("pickImage", second, "选择照片", "image/*", false);

        Assert.False(gallery.CallStatic<bool>("canSelectMultiple"));
        // The picker stays busy until its answer has been delivered, which needs frames to be
        // stepped, so this holds right after the calls.
        Assert.True(gallery.CallStatic<bool>("isPickerBusy"));
        Assert.Equal(("onMediaReceived", "/p/a.jpg"), Answer(engine, first)); // one file at a time on this device
        Assert.Equal(("onMediaReceived", null), Answer(engine, second));
        Assert.False(gallery.CallStatic<bool>("isPickerBusy"));

        // Without scripted paths or a folder, a pick opens the panel and shows sample pictures,
        // which are on disk by the time the call returns.
        JavaRuntime.Register(new GalleryPluginClass(new GallerySettings()));
        using var panelGallery = new JavaClass(GalleryPluginClass.Name);
        panelGallery.CallStatic("pickImage", first, "选择照片", "image/*", true);
        Assert.True(panelGallery.CallStatic<bool>("isPickerBusy")); // its panel is open
        var samples = Path.Combine(AppFolders.PersistentDataPath, GalleryPluginClass.SamplesFolder);
        // The names are sorted because Directory.GetFiles promises no order.
        Assert.Equal(["sample-1-landscape.jpg", "sample-2-portrait.jpg", "sample-3-square.png", "sample-4-small.jpg"], Directory.GetFiles(samples).Select(Path.GetFileName).Order());
        Assert.True(new FileInfo(Path.Combine(samples, "sample-1-landscape.jpg")).Length > 2 * 1_048_576); // one is above the usual limit
        Assert.Equal((4032, 3024, "image/jpeg"), Properties(Path.Combine(samples, "sample-1-landscape.jpg")));
    }

    [Fact]
    public void The_picker_panel_pages_through_a_large_folder()
    {
        using var engine = new TestEngine();
        using var folder = new TempFolder();
        // Two-digit numbers make name order equal number order, so pictures[13] is the last one
        // shown.
        var pictures = Enumerable.Range(0, 14).Select(i => folder.Combine($"p{i:00}.jpg")).ToArray();
        foreach (var picture in pictures)
        {
            File.WriteAllBytes(picture, TestPictures.Photo(40, 30).EncodeToJpeg(70));
        }

        JavaRuntime.Register(new GalleryPluginClass(new GallerySettings { Folder = folder.Path }));
        using var gallery = new JavaClass(GalleryPluginClass.Name);
        var receiver = new Recorder(Receiver);
        gallery.CallStatic("pickImage", receiver, "选择照片", "image/*", false);

        // A page holds twelve thumbnails, Thumb0 to Thumb11. Fourteen pictures leave indexes 12
        // and 13 for the second page, where numbering restarts, so Thumb1 there is pictures[13].
        Assert.NotNull(SceneGraph.Find("Thumb11"));
        Click("NextPage");
        Assert.Null(SceneGraph.Find("Thumb2")); // two pictures on the second page
        Click("Thumb1");

        Assert.Equal(("onMediaReceived", pictures[13]), Answer(engine, receiver));
    }

    /// <summary>
    /// A missing object or button makes the whole chain null, which Assert.True rejects just as it
    /// rejects a click that returns false.
    /// </summary>
    private static void Click(string name) => Assert.True(SceneGraph.Find(name)?.GetComponent<UiButton>()?.Click());

    /// <summary>
    /// The var pattern matches whatever Read returns and only gives it a name, so the default
    /// branch is never taken.
    /// </summary>
    private static (int, int, string) Properties(string path) =>
        ImageFileProperties.Read(path) is var p ? (p.Width, p.Height, p.MimeType) : default;
}
