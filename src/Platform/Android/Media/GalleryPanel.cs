using System.Security.Cryptography;
using System.Text;
using Engine.Device;
using Engine.Imaging;
using Engine.Input;
using Engine.Logging;
using Engine.Scene;
using Engine.Storage;
using Engine.Threading;
using Engine.UI;

namespace Platform.Android.Media;

/// <summary>
/// The picker panel: the folder's pictures as thumbnails (the first that fit on the screen, in name
/// order), pictures dropped onto the window placed first. A single pick ends at the first tap; a
/// multiple pick numbers the taps in order and ends with the done button. Cancel ends with nothing.
/// </summary>
internal sealed class GalleryPanel
{
    public const string PanelName = "GalleryPanel";
    public const string CancelName = "Cancel";
    public const string DoneName = "Done";
    /// <summary>
    /// The number after the prefix is the cell's place on the current page, not in the whole list:
    /// Thumb0 to Thumb11 on each full page.
    /// </summary>
    public const string ThumbPrefix = "Thumb";
    public const string NextPageName = "NextPage";
    public const string PreviousPageName = "PreviousPage";

    private const int Columns = 3;
    private const int Rows = 4;
    private const int PageSize = Columns * Rows;
    private const float Gap = 12;

    private readonly List<string> _pictures;
    /// <summary>
    /// Paths in pick order; a picture's index plus one is the number on its badge, and the order is
    /// what the caller receives.
    /// </summary>
    private readonly List<string> _selected = new();
    private readonly bool _multiple;
    private readonly Action<string[]?> _done;
    private readonly SceneObject _root;
    private SceneObject? _grid;
    /// <summary>
    /// Zero-based; Turn keeps it within the page count, and a drop resets it.
    /// </summary>
    private int _page;

    public GalleryPanel(string folder, string title, bool multiple, Action<string[]?> done)
    {
        _multiple = multiple;
        _done = done;
        _pictures = FolderPictures(folder);
        _root = PanelParts.Root(PanelName);
        PanelParts.Text(_root, "Title", title, 34, UiColor.White).Stretch(0, 0, 1, 0.07f);
        var bar = PanelParts.Child(_root, "Bar").AddComponent<UiPanel>();
        bar.Color = PanelParts.Bar;
        bar.Stretch(0, 0.9f, 1, 1);
        PanelParts.Button(_root, CancelName, "取消", new(0.16f, 0.95f), new(160, 80), PanelParts.Dark, UiColor.White, () => Finish(null));
        PanelParts.Text(_root, "Hint", "可把图片拖入窗口", 24, UiColor.FromHex("#9AA3B0")).Center(0.5f, 0.95f, 300, 40);
        if (multiple)
        {
            PanelParts.Button(_root, DoneName, "完成", new(0.84f, 0.95f), new(160, 80), PanelParts.Accent, UiColor.White, () => Finish(_selected.ToArray()));
        }

        // Build looks up the done button to set its state, so it has to run after the button is
        // made.
        Build();
        DroppedFiles.Dropped += OnDropped;
    }

    private void OnDropped(IReadOnlyList<string> files)
    {
        var pictures = files.Where(Pictures.IsPicture).ToList();
        if (pictures.Count == 0)
        {
            return;
        }

        if (!_multiple)
        {
            Finish([pictures[0]]);
            return;
        }

        // Dropped paths already listed are taken out before the insert, so they move to the front
        // instead of showing twice.
        _pictures.RemoveAll(pictures.Contains);
        _pictures.InsertRange(0, pictures);
        _page = 0;
        foreach (var picture in pictures.Where(p => !_selected.Contains(p)))
        {
            _selected.Add(picture);
        }

        Build();
    }

    private void Tap(string picture)
    {
        if (!_multiple)
        {
            Finish([picture]);
            return;
        }

        // A second tap deselects, and the later picks move up: after A, B, C, tapping A again
        // leaves B as 1 and C as 2.
        if (!_selected.Remove(picture))
        {
            _selected.Add(picture);
        }

        Build();
    }

    private void Finish(string[]? picked)
    {
        // The event is static, so a handler left on it would keep this panel reachable and rebuild
        // a grid under a destroyed root.
        DroppedFiles.Dropped -= OnDropped;
        _root.Destroy();
        // An empty selection is reported as null, the same answer as a cancel.
        _done(picked is { Length: > 0 } ? picked : null);
    }

    // The grid again: one page of thumbnails with the selection's numbers, the page buttons when
    // there is more than one page, and the done button's count.
    private void Build()
    {
        _grid?.Destroy();
        _grid = PanelParts.Child(_root, "Grid");
        // Three cells and four gaps fill the width: at 1080 wide, (1080 - 48) / 3 = 344.
        var cell = (ScreenInfo.Width - (Gap * (Columns + 1))) / Columns;
        var top = ScreenInfo.Height * 0.08f;
        if (_pictures.Count == 0)
        {
            PanelParts.Text(_grid, "Empty", "没有图片\n可把图片拖入窗口", 32, UiColor.White).Stretch(0, 0.3f, 1, 0.6f);
        }

        // Rounds up, with at least one page: 12 pictures give 1, 13 give 2.
        var pages = Math.Max(1, (_pictures.Count + PageSize - 1) / PageSize);
        if (pages > 1)
        {
            var at = (top + (Rows * (cell + Gap)) + 40) / ScreenInfo.Height;
            PanelParts.Button(_grid, PreviousPageName, "上一页", new(0.2f, at), new(180, 64), PanelParts.Bar, UiColor.White, () => Turn(-1));
            PanelParts.Button(_grid, NextPageName, "下一页", new(0.8f, at), new(180, 64), PanelParts.Bar, UiColor.White, () => Turn(1));
            PanelParts.Text(_grid, "Page", $"{_page + 1}/{pages}", 28, UiColor.White).Center(0.5f, at, 200, 64);
        }

        for (var i = 0; i < Math.Min(_pictures.Count - (_page * PageSize), PageSize); i++)
        {
            // Declared inside the loop so that each click handler captures its own path.
            var picture = _pictures[(_page * PageSize) + i];
            // Cells run left to right, then down: i = 4 is column 1, row 1.
            var x = Gap + ((i % Columns) * (cell + Gap));
            var y = top + ((i / Columns) * (cell + Gap));
            var button = PanelParts.Child(_grid, ThumbPrefix + i).AddComponent<UiButton>();
            button.Color = PanelParts.Bar;
            Place(button, x, y, cell, cell);
            button.Clicked += () => Tap(picture);
            AddThumbnail(button.Owner, picture, cell);
            var order = _selected.IndexOf(picture);
            if (order >= 0)
            {
                var badge = PanelParts.Child(button.Owner, "Mark").AddComponent<UiPanel>();
                badge.Color = PanelParts.Accent;
                // Pinned to the cell's top right corner; the offsets make a 48 by 48 square, 8 in
                // from both edges.
                badge.AnchorMin = badge.AnchorMax = new(1, 0);
                badge.OffsetMin = new(-56, 8);
                badge.OffsetMax = new(-8, 56);
                PanelParts.Text(badge.Owner, "Number", (order + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, UiColor.White);
            }
        }

        // Found only in a multiple pick; the button hangs on the root, not the grid, so it
        // survives rebuilds and is updated here.
        if (UiTree.FindDescendant(_root, DoneName)?.GetComponent<UiButton>() is { } done)
        {
            done.Interactable = _selected.Count > 0;
            done.Color = _selected.Count > 0 ? PanelParts.Accent : PanelParts.Bar;
            UiTree.FindDescendant(done.Owner, "Label")!.GetComponent<UiText>()!.Text = _selected.Count > 0 ? $"完成({_selected.Count})" : "完成";
        }
    }

    private void Turn(int by)
    {
        var pages = Math.Max(1, (_pictures.Count + PageSize - 1) / PageSize);
        // Turning past either end stays on the same page.
        _page = Math.Clamp(_page + by, 0, pages - 1);
        Build();
    }

    private static void Place(UiElement element, float x, float y, float width, float height)
    {
        // With both anchors at zero, the offsets are plain positions from the parent's top left
        // corner.
        element.AnchorMin = element.AnchorMax = System.Numerics.Vector2.Zero;
        element.OffsetMin = new(x, y);
        element.OffsetMax = new(x + width, y + height);
    }

    // The cell's picture, at its upright proportions. The small PNG of it is made once per file
    // version in the temporary cache folder, on a worker thread, and shown when it is ready while
    // its page of the grid is still shown; until then the cell shows its frame.
    private void AddThumbnail(SceneObject cell, string picture, float size)
    {
        var image = PanelParts.Child(cell, "Image").AddComponent<UiImage>();
        string file;
        try
        {
            file = ThumbnailFile(picture);
            var (width, height) = UprightSize(picture);
            var box = PanelParts.Fit(width, height, size - 8, size - 8);
            image.Center(0.5f, 0.5f, box.X, box.Y);
        }
        catch (Exception e) when (e is IOException or ImageDecodeException or UnauthorizedAccessException)
        {
            NoThumbnail(image, picture, e);
            return;
        }

        if (File.Exists(file))
        {
            image.ImageFile = file;
            return;
        }

        var grid = _grid;
        var mainThread = MainThread.Context ?? throw new InvalidOperationException("No main thread is running yet.");
        Task.Run(() => MakeThumbnail(picture, file)).ContinueWith(
            made => mainThread.Post(
                _ =>
                {
                    if (_grid != grid)
                    {
                        return;
                    }

                    if (made.Exception?.GetBaseException() is { } failure)
                    {
                        NoThumbnail(image, picture, failure);
                        return;
                    }

                    image.ImageFile = file;
                },
                null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    // Written under a name of its own and then moved into place: a page shown again while its
    // thumbnails are made makes them again, and a cut write is never taken for a thumbnail.
    private static void MakeThumbnail(string picture, string file)
    {
        var temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Pictures.WritePng(Pictures.FitInto(Texture.LoadUpright(picture), 320), temporary);
            File.Move(temporary, file, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static void NoThumbnail(UiImage image, string picture, Exception e)
    {
        EngineLog.Warning("No thumbnail for " + picture + ": " + e.Message);
        image.Color = PanelParts.Dark;
        image.Stretch(0, 0, 1, 1, 8);
    }

    // Where the picture's thumbnail is kept: named after the file's path, size and time of writing.
    private static string ThumbnailFile(string picture)
    {
        var info = new FileInfo(picture);
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}")))[..32];
        var folder = Directory.CreateDirectory(Path.Combine(AppFolders.TemporaryCachePath, "GalleryThumbnails")).FullName;
        return Path.Combine(folder, key + ".png");
    }

    // The picture's size as it is shown, upright: a quarter turn swaps its sides.
    private static (int Width, int Height) UprightSize(string picture)
    {
        var properties = ImageFileProperties.Read(picture);
        return properties.Orientation >= ImageOrientation.Transpose
            ? (properties.Height, properties.Width)
            : (properties.Width, properties.Height);
    }

    private static List<string> FolderPictures(string folder)
    {
        try
        {
            // Ordinal order puts "10.jpg" before "2.jpg". ToList runs the lazy query inside the
            // try, so errors during enumeration are caught as well, and the panel opens empty.
            return Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).Where(Pictures.IsPicture).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("The gallery folder cannot be read: " + e.Message);
            return new List<string>();
        }
    }
}
