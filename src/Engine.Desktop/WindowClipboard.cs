using Engine.Device;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The machine's clipboard, read and written through the window library (main thread, window open).</summary>
internal sealed class WindowClipboard : IClipboardStore
{
    public string? Read() => Raylib.GetClipboardText_();

    public void Write(string text) => Raylib.SetClipboardText(text);
}
