namespace Engine.Device;

/// <summary>
/// The screen the app draws on: size in pixels and density. The app turns it (<see cref="Orientation"/>)
/// but never sets its size; the host changes it through <c>DeviceFacts</c>.
/// </summary>
public static class ScreenInfo
{
    private static State Current => EngineState.Current.Screen;

    public static int Width => Current.Width;

    public static int Height => Current.Height;

    /// <summary>
    /// Which way up the screen is held. Setting it turns the screen as a phone does: a landscape
    /// orientation makes the screen wider than high, a portrait one higher than wide. While
    /// <see cref="RotationLocked"/> is set the screen stays as it is.
    /// </summary>
    public static ScreenOrientation Orientation
    {
        get => Current.Orientation;
        set => Current.Turn(value);
    }

    /// <summary>Whether the device refuses to turn (rotation locked by the user or the system).</summary>
    public static bool RotationLocked => Current.RotationLocked;

    /// <summary>Dots per inch.</summary>
    public static float Dpi => Current.Dpi;

    /// <summary>Density against the 160-dpi baseline (2 for 320 dpi).</summary>
    public static float Density => Dpi / 160f;

    /// <summary>Whether the app covers the whole display (the desktop window always does).</summary>
    public static bool FullScreen
    {
        get => Current.FullScreen;
        set => Current.FullScreen = value;
    }

    /// <summary>The orientations the screen may turn to by itself; portrait only unless the app allows more.</summary>
    public static bool AutorotateToPortrait
    {
        get => Current.AutorotateToPortrait;
        set => Current.AutorotateToPortrait = value;
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => Current.AutorotateToPortraitUpsideDown;
        set => Current.AutorotateToPortraitUpsideDown = value;
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => Current.AutorotateToLandscapeLeft;
        set => Current.AutorotateToLandscapeLeft = value;
    }

    public static bool AutorotateToLandscapeRight
    {
        get => Current.AutorotateToLandscapeRight;
        set => Current.AutorotateToLandscapeRight = value;
    }

    /// <summary>The screen of one engine run, from its settings.</summary>
    internal sealed class State(int width, int height, float dpi, bool rotationLocked)
    {
        public int Width { get; set; } = width;

        public int Height { get; set; } = height;

        public float Dpi { get; } = dpi;

        public bool FullScreen { get; set; } = true;

        public bool AutorotateToPortrait { get; set; }

        public bool AutorotateToPortraitUpsideDown { get; set; }

        public bool AutorotateToLandscapeLeft { get; set; }

        public bool AutorotateToLandscapeRight { get; set; }

        public bool RotationLocked { get; } = rotationLocked;

        public ScreenOrientation Orientation { get; private set; } =
            width > height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

        public void Turn(ScreenOrientation orientation)
        {
            if (RotationLocked || orientation is < ScreenOrientation.Portrait or > ScreenOrientation.LandscapeRight)
            {
                return;
            }

            var landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            if (landscape != (Width > Height) && Width != Height)
            {
                (Width, Height) = (Height, Width);
            }

            Orientation = orientation;
        }
    }
}
