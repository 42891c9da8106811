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

    /// <summary>Whether the app covers the whole display (the desktop window always does).</summary>
    public static bool FullScreen { get; set; } = true;

    /// <summary>The orientations the screen may turn to by itself; portrait only unless the app allows more.</summary>
    public static bool AutorotateToPortrait { get; set; }

    public static bool AutorotateToPortraitUpsideDown { get; set; }

    public static bool AutorotateToLandscapeLeft { get; set; }

    public static bool AutorotateToLandscapeRight { get; set; }

    internal static void Apply(EngineSettings settings)
    {
        Width = settings.ScreenWidth;
        Height = settings.ScreenHeight;
        Dpi = settings.ScreenDpi;
        FullScreen = true;
        AutorotateToPortrait = false;
        AutorotateToPortraitUpsideDown = false;
        AutorotateToLandscapeLeft = false;
        AutorotateToLandscapeRight = false;
    }
}
