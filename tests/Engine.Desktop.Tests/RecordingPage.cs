/*
 * Stands in for a web page in the input tests: buttons, wheel, keys and text each add a line to
 * Seen in the order they arrive, and the tests compare that list.
 */
using Engine.Input;
using Engine.Web;

namespace Engine.Desktop.Tests;

/// <summary>A page that takes input and writes down everything it is given, one line each.</summary>
internal sealed class RecordingPage : IWebSurface
{
    public List<string> Seen { get; } = new();

    /// <summary>
    /// Covers the whole 360x640 screen the input tests use, so a click anywhere there could reach
    /// it.
    /// </summary>
    public (int Left, int Top, int Width, int Height) Bounds { get; set; } = (0, 0, 360, 640);

    public bool Visible => true;

    public bool InteractionEnabled => true;

    public string? LoadingColor => null;

    public void StartFrames()
    {
    }

    public byte[]? TakeFrame() => null;

    /// <summary>
    /// Not recorded, so moving the pointer into place leaves Seen empty.
    /// </summary>
    public void PointerMove(int x, int y)
    {
    }

    /// <summary>
    /// Click count and modifiers are left out of the line; a test cannot check them here.
    /// </summary>
    public void PointerButton(int x, int y, int button, bool down, int clickCount, KeyModifiers modifiers) =>
        Seen.Add($"{(down ? "press" : "release")} {button} at {x},{y}");

    public void Wheel(int x, int y, int deltaX, int deltaY, KeyModifiers modifiers) => Seen.Add($"wheel {deltaY}");

    public void Key(KeyStroke stroke, bool down) => Seen.Add($"key {stroke.Key} {down}");

    public void Text(string text) => Seen.Add("text " + text);

    public bool FullScreen => false;

    public void LeaveFullScreen()
    {
    }
}
