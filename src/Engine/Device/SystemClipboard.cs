namespace Engine.Device;

/// <summary>
/// The system clipboard's text (the engine's copy buffer). The desktop window puts the machine's
/// real clipboard behind it; without a window it is a text kept in memory. An empty clipboard
/// reads as the empty text. Main thread only.
/// </summary>
public static class SystemClipboard
{
    private static State Current => EngineState.Current.Clipboard;

    public static string Text
    {
        get => Current.Store.Read() ?? string.Empty;
        set => Current.Store.Write(value ?? string.Empty);
    }

    /// <summary>Puts another clipboard behind the copy buffer (the window's, or a fresh memory one for null).</summary>
    public static void Use(IClipboardStore? store) => Current.Store = store ?? new MemoryStore();

    /// <summary>The clipboard of one engine run: a memory one until a window puts its own behind it.</summary>
    internal sealed class State
    {
        public IClipboardStore Store { get; set; } = new MemoryStore();
    }

    private sealed class MemoryStore : IClipboardStore
    {
        private string _text = string.Empty;

        public string? Read() => _text;

        public void Write(string text) => _text = text;
    }
}

/// <summary>Where the clipboard's text really lives.</summary>
public interface IClipboardStore
{
    string? Read();

    void Write(string text);
}
