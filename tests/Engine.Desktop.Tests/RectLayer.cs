using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>A window layer that fills one rectangle of the screen (in screen pixels) with a colour.</summary>
internal sealed class RectLayer(int x, int y, int width, int height, Color colour) : IWindowLayer
{
    public void Draw() => Raylib.DrawRectangle(x, y, width, height, colour);
}
