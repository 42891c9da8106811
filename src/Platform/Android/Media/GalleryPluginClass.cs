using Engine.Java;
using Engine.Logging;
using Engine.Storage;
using Engine.Threading;

namespace Platform.Android.Media;

/// <summary>
/// The gallery's picker screens on the desktop: an in-window panel over a folder of pictures (the
/// settings' folder, or sample pictures made once in the data folder), with thumbnails, single or
/// multiple selection, cancel, and pictures dropped onto the window; or, scripted by the settings,
/// the same paths for every pick. Whether several files can be picked at once is a setting too.
/// Answers reach the receiver on the main thread; a picker is busy until it has answered.
/// </summary>
public sealed class GalleryPluginClass : JavaClassImplementation
{
    public const string Name = "com.quorin.nativemedia.GalleryPlugin";

    /// <summary>The sample pictures' folder in the persistent data folder.</summary>
    public const string SamplesFolder = "GallerySamples";

    private readonly GallerySettings _settings;
    private GalleryPanel? _panel;
    private bool _scriptedPending;

    public GalleryPluginClass(GallerySettings settings)
        : base(Name)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
    }

    public bool canSelectMultiple() => _settings.CanPickMultiple;

    public bool isPickerBusy() => _panel != null || _scriptedPending;

    /// <summary>
    /// Opens a picker; the receiver gets <c>onMediaReceived</c> with one path (or null) for a single
    /// pick, <c>onMultipleMediaReceived</c> with the paths in pick order (or null) for a multiple one.
    /// </summary>
    public void pickImage(JavaProxy receiver, string? title, string? mime, bool multiple)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        multiple &= _settings.CanPickMultiple;
        if (isPickerBusy())
        {
            EngineLog.Warning("A picker is already open; this pick is cancelled.");
            MainThread.Post(() => Answer(receiver, multiple, null));
            return;
        }

        if (_settings.PickedPaths is { } scripted)
        {
            _scriptedPending = true;
            MainThread.Post(() =>
            {
                _scriptedPending = false;
                Answer(receiver, multiple, scripted.ToArray());
            });
            return;
        }

        _panel = new GalleryPanel(Folder(), title ?? string.Empty, multiple, picked =>
        {
            _panel = null;
            Answer(receiver, multiple, picked);
        });
    }

    private static void Answer(JavaProxy receiver, bool multiple, string[]? paths)
    {
        if (multiple)
        {
            receiver.Invoke("onMultipleMediaReceived", new object?[] { paths is { Length: > 0 } ? paths : null });
        }
        else
        {
            receiver.Invoke("onMediaReceived", paths is { Length: > 0 } ? paths[0] : null);
        }
    }

    // The settings' folder, or the samples, made when the folder does not exist yet.
    private string Folder()
    {
        if (_settings.Folder is { Length: > 0 } folder)
        {
            return folder;
        }

        var samples = Path.Combine(AppFolders.PersistentDataPath, SamplesFolder);
        if (!Directory.Exists(samples))
        {
            MakeSamples(samples);
        }

        return samples;
    }

    // A few photos of the sizes a phone's gallery holds: a large one that is above the page's
    // usual 2 MiB limit, a portrait one, a square PNG and a small one.
    private static void MakeSamples(string folder)
    {
        var making = folder + ".making";
        Directory.CreateDirectory(making);
        File.WriteAllBytes(Path.Combine(making, "sample-1-landscape.jpg"), Pictures.Sample(4032, 3024, 11).EncodeToJpeg(95));
        File.WriteAllBytes(Path.Combine(making, "sample-2-portrait.jpg"), Pictures.Sample(1080, 1440, 22).EncodeToJpeg(90));
        Pictures.WritePng(Pictures.Sample(800, 800, 33), Path.Combine(making, "sample-3-square.png"));
        File.WriteAllBytes(Path.Combine(making, "sample-4-small.jpg"), Pictures.Sample(640, 480, 44).EncodeToJpeg(85));
        Directory.Move(making, folder); // a half-made folder is never taken for the samples
    }
}
