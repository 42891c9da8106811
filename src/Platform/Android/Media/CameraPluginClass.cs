using System.Globalization;
using Engine.Device;
using Engine.Imaging;
using Engine.Java;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using Engine.Threading;
using Engine.UI;

namespace Platform.Android.Media;

/// <summary>
/// The camera screen on the desktop. A picture is taken from what the settings make the camera see
/// (a test card, a file, or a folder's pictures in turn), on an in-window panel with a preview, a
/// shutter and a cancel button, or at once as the settings script it. The photo is saved as a file
/// in the temporary cache folder, its longest side fitted to the size asked for; photos older than
/// a day are deleted when the camera is set up. The answer reaches the receiver on the main thread.
/// </summary>
public sealed class CameraPluginClass : JavaClassImplementation
{
    public const string Name = "com.quorin.nativemedia.CameraPlugin";
    public const string PanelName = "CameraPanel";
    public const string ShutterName = "Shutter";
    public const string CancelName = "Cancel";
    public const string PreviewName = "Preview";

    /// <summary>The folder of the saved photos, in the temporary cache folder.</summary>
    public const string ShotsFolder = "CameraShots";

    // The size the test card is made at before fitting: a phone camera's 12 megapixels.
    private const int CardWidth = 4032;
    private const int CardHeight = 3024;

    private readonly CameraSettings _settings;
    private int _nextInFolder;
    private SceneObject? _panel;
    private bool _scriptedPending;

    public CameraPluginClass(CameraSettings settings)
        : base(Name)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        DeleteOldShots(TimeSpan.FromDays(1));
    }

    public static string ShotsPath => Path.Combine(AppFolders.TemporaryCachePath, ShotsFolder);

    /// <summary>Opens the camera; the receiver's <c>onMediaReceived</c> gets the saved photo's path, or null.</summary>
    public void takePicture(JavaProxy receiver, int maxSize, bool saveAsJpeg, int preferredCamera)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        // One camera screen at a time: a picture asked for while it is open is cancelled.
        if (_panel != null || _scriptedPending)
        {
            EngineLog.Warning("The camera is already open; this picture is cancelled.");
            MainThread.Post(() => receiver.Invoke("onMediaReceived", (string?)null));
            return;
        }

        if (_settings.Outcome != CameraOutcome.Panel)
        {
            _scriptedPending = true;
            MainThread.Post(() =>
            {
                _scriptedPending = false;
                receiver.Invoke("onMediaReceived", Scripted(maxSize, saveAsJpeg));
            });
            return;
        }

        OpenPanel(receiver, maxSize, saveAsJpeg, preferredCamera);
    }

    private string? Scripted(int maxSize, bool saveAsJpeg)
    {
        switch (_settings.Outcome)
        {
            case CameraOutcome.Photo:
                return Shoot(maxSize, saveAsJpeg);
            case CameraOutcome.Error:
                EngineLog.Error("The camera could not take the picture.");
                return null;
            default:
                return null;
        }
    }

    private void OpenPanel(JavaProxy receiver, int maxSize, bool saveAsJpeg, int preferredCamera)
    {
        var root = PanelParts.Root(PanelName);
        _panel = root;
        var word = preferredCamera switch { 1 => "前置摄像头", 0 => "后置摄像头", _ => "默认摄像头" };
        PanelParts.Text(root, "Title", word, 34, UiColor.White).Stretch(0, 0, 1, 0.07f);
        var preview = PanelParts.Child(root, PreviewName).AddComponent<UiImage>();
        try
        {
            var picture = Preview();
            var box = PanelParts.Fit(picture.Width, picture.Height, ScreenInfo.Width, ScreenInfo.Height * 0.72f);
            preview.Center(0.5f, 0.45f, box.X, box.Y);
            var file = Path.Combine(Directory.CreateDirectory(Path.Combine(AppFolders.TemporaryCachePath, "CameraPreview")).FullName, Guid.NewGuid().ToString("N") + ".png");
            Pictures.WritePng(picture, file);
            preview.ImageFile = file;
        }
        catch (Exception e) when (e is IOException or ImageDecodeException or UnauthorizedAccessException)
        {
            // The panel still opens: the user can cancel, and the shutter reports the failure.
            EngineLog.Warning("The camera has no picture to show: " + e.Message);
            preview.Color = PanelParts.Bar;
            preview.Stretch(0, 0.08f, 1, 0.82f);
        }

        var bar = PanelParts.Child(root, "Bar").AddComponent<UiPanel>();
        bar.Color = PanelParts.Bar;
        bar.Stretch(0, 0.83f, 1, 1);
        PanelParts.Button(root, ShutterName, "拍照", new(0.5f, 0.915f), new(150, 150), UiColor.White, PanelParts.Dark, () => Close(receiver, () => Shoot(maxSize, saveAsJpeg)));
        PanelParts.Button(root, CancelName, "取消", new(0.16f, 0.915f), new(160, 80), PanelParts.Dark, UiColor.White, () => Close(receiver, () => null));
    }

    private void Close(JavaProxy receiver, Func<string?> result)
    {
        if (_panel == null)
        {
            return;
        }

        string? path;
        try
        {
            path = result();
        }
        finally
        {
            _panel.Destroy();
            _panel = null;
        }

        receiver.Invoke("onMediaReceived", path);
    }

    // Takes the photo: the source's picture fitted to maxSize, saved; null when it could not be.
    private string? Shoot(int maxSize, bool saveAsJpeg)
    {
        try
        {
            var picture = Pictures.FitInto(Capture(maxSize), maxSize);
            var folder = Directory.CreateDirectory(ShotsPath).FullName;
            var name = "IMG_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8];
            var path = Path.Combine(folder, name + (saveAsJpeg ? ".jpg" : ".png"));
            if (saveAsJpeg)
            {
                File.WriteAllBytes(path, picture.EncodeToJpeg(95));
            }
            else
            {
                Pictures.WritePng(picture, path);
            }

            return path;
        }
        catch (Exception e)
        {
            // Whatever keeps the photo from being saved is a failed capture: the app is told there
            // is no photo, as a phone's camera would tell it, and the camera stays usable.
            EngineLog.Error("The camera could not take the picture: " + e.Message);
            return null;
        }
    }

    // What the camera sees at full size (the test card made straight at the size it is saved at).
    private Texture Capture(int maxSize)
    {
        switch (_settings.Source)
        {
            case CameraSource.File:
                return Load(_settings.File);
            case CameraSource.Folder:
                var picture = NextInFolder();
                _nextInFolder++;
                return Load(picture);
            default:
                var scale = maxSize > 0 ? Math.Min(1.0, maxSize / (double)CardWidth) : 1.0;
                return Pictures.TestCard((int)(CardWidth * scale), (int)(CardHeight * scale), DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), Environment.TickCount);
        }
    }

    private Texture Preview() => _settings.Source switch
    {
        CameraSource.File => Pictures.FitInto(Load(_settings.File), 1024),
        CameraSource.Folder => Pictures.FitInto(Load(NextInFolder()), 1024),
        _ => Pictures.TestCard(800, 600, "TEST CARD", 1),
    };

    // The folder's picture that the next shot takes.
    private string NextInFolder()
    {
        var pictures = FolderPictures();
        return pictures[_nextInFolder % pictures.Count];
    }

    private List<string> FolderPictures()
    {
        var folder = _settings.Folder is { Length: > 0 } f && Directory.Exists(f)
            ? f
            : throw new IOException($"The camera's folder {_settings.Folder} does not exist.");
        var pictures = Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).Where(Pictures.IsPicture).ToList();
        return pictures.Count > 0 ? pictures : throw new IOException($"The camera's folder {folder} holds no picture.");
    }

    private static Texture Load(string? file) =>
        file is { Length: > 0 } ? Texture.Load(file) : throw new IOException("The camera's picture file is not set.");

    private static void DeleteOldShots(TimeSpan age)
    {
        var folder = ShotsPath;
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(folder))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > age)
                {
                    File.Delete(file);
                }
            }
            catch (IOException e)
            {
                EngineLog.Warning("An old camera photo could not be deleted: " + e.Message);
            }
        }
    }
}
