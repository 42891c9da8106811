namespace Engine.Platform;

/// <summary>
/// The system clipboard's text (the engine's copy buffer). The desktop window puts the machine's
/// real clipboard behind it; without a window it is a text kept in memory. An empty clipboard
/// reads as the empty text. Main thread only.
/// </summary>
public static class SystemClipboard
{
    private static IClipboardStore _store = new MemoryStore();

    public static string Text
    {
        get => _store.Read() ?? string.Empty;
        set => _store.Write(value ?? string.Empty);
    }

    /// <summary>Puts another clipboard behind the copy buffer (the window's, or a fresh memory one for null).</summary>
    public static void Use(IClipboardStore? store) => _store = store ?? new MemoryStore();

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
