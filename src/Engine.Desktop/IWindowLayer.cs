namespace Engine.Desktop;

/// <summary>
/// Something the window draws each frame, in order of adding. A layer draws with Raylib calls in
/// screen pixels (0..ScreenInfo.Width, 0..ScreenInfo.Height); the window scales them to its size.
/// </summary>
internal interface IWindowLayer
{
    void Draw();
}
