using System.Globalization;
using Engine.Device;
using Engine.Time;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// What the window shows while nothing else draws: the app's name, its version and platform, and
/// the frame count, centred on a plain background.
/// </summary>
internal sealed class PlaceholderLayer : IWindowLayer, IDisposable
{
    /// <summary>The background colour, also what a screenshot shows away from the text.</summary>
    public static readonly Color Background = new(27, 34, 48, 255);

    private static readonly Color TitleColour = new(240, 244, 250, 255);
    private static readonly Color DetailColour = new(150, 162, 184, 255);
    private static readonly Color AccentColour = new(95, 179, 249, 255);

    private const string FontFolder = "/usr/share/fonts/truetype/dejavu";

    private readonly WindowFont _title = WindowFont.Load(Path.Combine(FontFolder, "DejaVuSans-Bold.ttf"), 64);
    private readonly WindowFont _detail = WindowFont.Load(Path.Combine(FontFolder, "DejaVuSans.ttf"), 40);

    public void Draw()
    {
        var width = ScreenInfo.Width;
        var height = ScreenInfo.Height;
        Raylib.DrawRectangle(0, 0, width, height, Background);

        var name = AppInfo.PackageId;
        var titleSize = Math.Min(height * 0.045f, FitSize(_title, name, 64, width * 0.86f));
        var detailSize = titleSize * 0.55f;
        var gap = titleSize * 0.5f;
        var centreY = height / 2f;

        var nameTop = centreY - titleSize - gap;
        _title.DrawCentred(name, width / 2f, nameTop, titleSize, TitleColour);

        var ruleY = centreY - gap / 2f;
        var ruleWidth = width * 0.18f;
        Raylib.DrawRectangleRec(new Rectangle((width - ruleWidth) / 2f, ruleY, ruleWidth, Math.Max(2f, titleSize * 0.06f)), AccentColour);

        var details = string.Create(CultureInfo.InvariantCulture, $"{AppInfo.Version}  ·  {AppInfo.Platform}");
        _detail.DrawCentred(details, width / 2f, centreY + gap / 2f, detailSize, DetailColour);

        var frame = string.Create(CultureInfo.InvariantCulture, $"frame {EngineTime.FrameCount}");
        _detail.DrawCentred(frame, width / 2f, centreY + gap / 2f + detailSize * 1.6f, detailSize, AccentColour);
    }

    public void Dispose()
    {
        _title.Dispose();
        _detail.Dispose();
    }

    // The largest size up to max at which the text stays within the width.
    private static float FitSize(WindowFont font, string text, float max, float width)
    {
        var measured = font.Measure(text, max).X;
        return measured <= width ? max : max * width / measured;
    }
}
