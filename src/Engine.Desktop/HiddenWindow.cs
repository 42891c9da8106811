using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window, opened before the engine and still hidden: the window library's start (the display
/// connection, the graphics context and its first shaders, some 80 ms with a software renderer)
/// runs while the program checks its settings, and nothing shows until a <see cref="DesktopWindow"/>
/// takes it and shows it at the app's size. Disposed untaken (the settings were refused), it closes
/// without ever having shown. Open, take and dispose it on the thread that runs the frames.
/// </summary>
public sealed class HiddenWindow : IDisposable
{
    private bool _taken;

    private HiddenWindow()
    {
    }

    /// <summary>Opens the hidden window, or raises a <see cref="WindowUnavailableException"/> that says why it cannot.</summary>
    public static HiddenWindow Open()
    {
        DesktopWindow.Claim();
        try
        {
            var size = DesktopWindow.DefaultMaxSize;
            DesktopWindow.OpenWindow(size.Width, size.Height, string.Empty, ConfigFlags.HiddenWindow);
        }
        catch
        {
            DesktopWindow.Release();
            throw;
        }

        return new HiddenWindow();
    }

    /// <summary>Hands the window to the <see cref="DesktopWindow"/> that shows it.</summary>
    internal void Take()
    {
        ObjectDisposedException.ThrowIf(_taken, this);
        _taken = true;
    }

    public void Dispose()
    {
        if (_taken)
        {
            return;
        }

        _taken = true;
        Raylib.CloseWindow();
        DesktopWindow.Release();
    }
}
