namespace Engine.Platform;

/// <summary>The screen the app draws on: size in pixels and density.</summary>
public static class ScreenInfo
{
    public static int Width { get; set; } = 720;

    public static int Height { get; set; } = 1280;

    /// <summary>Dots per inch.</summary>
    public static float Dpi { get; set; } = 320f;

    /// <summary>Density against the 160-dpi baseline (2 for 320 dpi).</summary>
    public static float Density => Dpi / 160f;

    internal static void Apply(EngineSettings settings)
    {
        Width = settings.ScreenWidth;
        Height = settings.ScreenHeight;
        Dpi = settings.ScreenDpi;
    }
}
