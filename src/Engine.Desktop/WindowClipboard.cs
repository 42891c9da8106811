using Engine.Device;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The machine's clipboard, read and written through the window library (main thread, window
/// open); on Linux a read that must not hold up the main thread goes to the X clipboard reader.
/// Nothing is written once the window has closed.
/// </summary>
internal sealed class WindowClipboard : IClipboardStore, IDisposable
{
    private readonly X11ClipboardReader? _reader = OperatingSystem.IsLinux() ? new X11ClipboardReader() : null;
    private bool _disposed;

    public string? Read() => _disposed ? null : Raylib.GetClipboardText_();

    public Task<string?> ReadAsync() => _disposed ? Task.FromResult<string?>(null) : _reader?.ReadAsync() ?? Task.FromResult(Read());

    public void Write(string text)
    {
        if (!_disposed)
        {
            Raylib.SetClipboardText(text);
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _reader?.Dispose();
    }
}
