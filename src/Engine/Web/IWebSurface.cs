using Engine.Input;

namespace Engine.Web;

/// <summary>
/// A web page that the window shows: where it sits on the screen, its newest painted frame and the
/// input it takes. The web view platform offers its pages through <see cref="WebSurfaces"/>; the
/// desktop window draws them and forwards the user's input. Members may be called from the window's
/// thread while the page works on others.
/// </summary>
public interface IWebSurface
{
    /// <summary>The page's rectangle in screen pixels.</summary>
    (int Left, int Top, int Width, int Height) Bounds { get; }

    bool Visible { get; }

    /// <summary>Whether mouse, wheel and keys go to the page.</summary>
    bool InteractionEnabled { get; }

    /// <summary>The colour ("#RRGGBB") of the loading overlay drawn over the page, or null when none shows.</summary>
    string? LoadingColor { get; }

    /// <summary>Asks the page to stream its painted frames (the window calls it once it draws the page).</summary>
    void StartFrames();

    /// <summary>The newest frame (a JPEG picture) not yet taken, or null.</summary>
    byte[]? TakeFrame();

    /// <summary>The pointer moved to a point in page pixels.</summary>
    void PointerMove(int x, int y);

    /// <summary>
    /// A press or release in page pixels: button 0 is the primary one, 1 the middle, 2 the secondary,
    /// 3 and 4 back and forward; <paramref name="clickCount"/> is 2 for the second press of a double click.
    /// </summary>
    void PointerButton(int x, int y, int button, bool down, int clickCount, KeyModifiers modifiers);

    /// <summary>One notch of the wheel at a point in page pixels, in pixels to scroll (positive: down, right).</summary>
    void Wheel(int x, int y, int deltaX, int deltaY, KeyModifiers modifiers);

    /// <summary>A key pressed (or repeated) or released.</summary>
    void Key(KeyStroke stroke, bool down);

    /// <summary>Text that came without a key of its own (an input method's result).</summary>
    void Text(string text);

    /// <summary>Whether the page shows an element full screen (the back key then leaves it).</summary>
    bool FullScreen { get; }

    /// <summary>Ends the page's full screen.</summary>
    void LeaveFullScreen();
}
