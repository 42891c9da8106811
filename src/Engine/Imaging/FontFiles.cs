namespace Engine.Imaging;

/// <summary>The font files with Chinese glyphs that the engine looks for, best first.</summary>
public static class FontFiles
{
    public static readonly IReadOnlyList<string> Candidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    /// <summary>The first candidate present on this machine, or null.</summary>
    public static string? Find() => Candidates.FirstOrDefault(File.Exists);
}
