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
/// a day are deleted when the camera is set up. The pictures are made, fitted and encoded on worker
/// threads, so the window keeps drawing; the answer reaches the receiver on the main thread.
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
    private bool _busy;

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
        // One camera screen at a time: a picture asked for while it is open (or still being saved) is cancelled.
        if (_panel != null || _busy)
        {
            EngineLog.Warning("The camera is already open; this picture is cancelled.");
            MainThread.Post(() => receiver.Invoke("onMediaReceived", (string?)null));
            return;
        }

        switch (_settings.Outcome)
        {
            case CameraOutcome.Panel:
                OpenPanel(receiver, maxSize, saveAsJpeg, preferredCamera);
                break;
            case CameraOutcome.Photo:
                Answer(receiver, Shot(maxSize, saveAsJpeg));
                break;
            case CameraOutcome.Error:
                EngineLog.Error("The camera could not take the picture.");
                Answer(receiver, Task.FromResult<string?>(null));
                break;
            default:
                Answer(receiver, Task.FromResult<string?>(null));
                break;
        }
    }

    // The camera is busy until the answer reaches the receiver, in the main thread's next frame
    // after the shot is saved.
    private void Answer(JavaProxy receiver, Task<string?> shot)
    {
        _busy = true;
        var mainThread = MainThread.Context ?? throw new InvalidOperationException("No main thread is running yet.");
        shot.ContinueWith(
            saved => mainThread.Post(
                _ =>
                {
                    _busy = false;
                    receiver.Invoke("onMediaReceived", saved.Result);
                },
                null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    // The photo made and saved on a worker thread: a full-size picture and its encoding would hold
    // the window's frame for up to a second.
    private Task<string?> Shot(int maxSize, bool saveAsJpeg)
    {
        string? file;
        try
        {
            file = SourceFile();
        }
        catch (IOException e)
        {
            EngineLog.Error("The camera could not take the picture: " + e.Message);
            return Task.FromResult<string?>(null);
        }

        if (_settings.Source == CameraSource.Folder)
        {
            _nextInFolder++;
        }

        var (folder, stamp) = (ShotsPath, DateTime.Now);
        return Task.Run(() => Shoot(file, folder, maxSize, saveAsJpeg, stamp));
    }

    private void OpenPanel(JavaProxy receiver, int maxSize, bool saveAsJpeg, int preferredCamera)
    {
        var root = PanelParts.Root(PanelName);
        _panel = root;
        var word = preferredCamera switch { 1 => "前置摄像头", 0 => "后置摄像头", _ => "默认摄像头" };
        PanelParts.Text(root, "Title", word, 34, UiColor.White).Stretch(0, 0, 1, 0.07f);
        var preview = PanelParts.Child(root, PreviewName).AddComponent<UiImage>();
        preview.Color = PanelParts.Bar;
        preview.Stretch(0, 0.08f, 1, 0.82f);
        ShowPreview(root, preview);
        var bar = PanelParts.Child(root, "Bar").AddComponent<UiPanel>();
        bar.Color = PanelParts.Bar;
        bar.Stretch(0, 0.83f, 1, 1);
        PanelParts.Button(root, ShutterName, "拍照", new(0.5f, 0.915f), new(150, 150), UiColor.White, PanelParts.Dark, () => Close(receiver, () => Shot(maxSize, saveAsJpeg)));
        PanelParts.Button(root, CancelName, "取消", new(0.16f, 0.915f), new(160, 80), PanelParts.Dark, UiColor.White, () => Close(receiver, () => Task.FromResult<string?>(null)));
    }

    // The preview is made on a worker thread and shown when it is ready, while the panel is still
    // open; until then (or when there is no picture) the panel shows an empty frame that can be cancelled.
    private void ShowPreview(SceneObject root, UiImage preview)
    {
        string? source;
        try
        {
            source = SourceFile();
        }
        catch (IOException e)
        {
            EngineLog.Warning("The camera has no picture to show: " + e.Message);
            return;
        }

        var mainThread = MainThread.Context ?? throw new InvalidOperationException("No main thread is running yet.");
        var folder = Path.Combine(AppFolders.TemporaryCachePath, "CameraPreview");
        Task.Run(() =>
        {
            var picture = source == null ? Pictures.TestCard(800, 600, "TEST CARD", 1) : Pictures.FitInto(Texture.LoadUpright(source), 1024);
            var file = Path.Combine(Directory.CreateDirectory(folder).FullName, Guid.NewGuid().ToString("N") + ".png");
            Pictures.WritePng(picture, file);
            return (File: file, picture.Width, picture.Height);
        }).ContinueWith(
            made => mainThread.Post(
                _ =>
                {
                    if (_panel != root)
                    {
                        return;
                    }

                    if (made.Exception?.GetBaseException() is { } failure)
                    {
                        // The panel stays: the user can cancel, and the shutter reports the failure.
                        EngineLog.Warning("The camera has no picture to show: " + failure.Message);
                        return;
                    }

                    var (file, width, height) = made.Result;
                    var box = PanelParts.Fit(width, height, ScreenInfo.Width, ScreenInfo.Height * 0.72f);
                    preview.Color = UiColor.White;
                    preview.Center(0.5f, 0.45f, box.X, box.Y);
                    preview.ImageFile = file;
                },
                null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Close(JavaProxy receiver, Func<Task<string?>> result)
    {
        if (_panel == null)
        {
            return;
        }

        _panel.Destroy();
        _panel = null;
        Answer(receiver, result());
    }

    // Takes the photo: the source's picture fitted to maxSize, saved; null when it could not be.
    private static string? Shoot(string? source, string shotsFolder, int maxSize, bool saveAsJpeg, DateTime stamp)
    {
        try
        {
            var picture = Pictures.FitInto(Capture(source, maxSize, stamp), maxSize);
            var folder = Directory.CreateDirectory(shotsFolder).FullName;
            var name = "IMG_" + stamp.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8];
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

    // What the camera sees at full size: the source file's picture, upright, or the test card made
    // straight at the size it is saved at (no larger than the camera's 12 megapixels).
    private static Texture Capture(string? file, int maxSize, DateTime stamp)
    {
        if (file != null)
        {
            return Texture.LoadUpright(file);
        }

        var scale = maxSize > 0 ? Math.Min(1.0, maxSize / (double)CardWidth) : 1.0;
        return Pictures.TestCard((int)(CardWidth * scale), (int)(CardHeight * scale), stamp.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), Environment.TickCount);
    }

    // The file the camera sees (the folder's next picture for a folder), or null for the test card.
    private string? SourceFile() => _settings.Source switch
    {
        CameraSource.File => _settings.File is { Length: > 0 } file ? file : throw new IOException("The camera's picture file is not set."),
        CameraSource.Folder => NextInFolder(),
        _ => null,
    };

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
