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

    /// <summary>
    /// Hands over the clipboard's text and leaves the clipboard empty. The main thread does not wait
    /// while the system fetches the text (another program may hold it and answer slowly, or never);
    /// the task completes on the main thread. Takes that come while one is under way share it: the
    /// first gets the text, the others the empty text, as they would one after the other, and the
    /// system is asked once.
    /// </summary>
    public static Task<string> TakeTextAsync()
    {
        var state = Current;
        if (state.Taking is { IsCompleted: false } running)
        {
            return running.ContinueWith(static _ => string.Empty, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        var take = Take(state.Store);
        state.Taking = take;
        return take;
    }

    // Called on the main thread: its context brings the continuation back there, where the
    // clipboard may be written.
    private static async Task<string> Take(IClipboardStore store)
    {
        var text = await store.ReadAsync().ConfigureAwait(true) ?? string.Empty;
        store.Write(string.Empty);
        return text;
    }

    /// <summary>The clipboard of one engine run: a memory one until a window puts its own behind it.</summary>
    internal sealed class State
    {
        public IClipboardStore Store { get; set; } = new MemoryStore();

        /// <summary>The take under way, if any.</summary>
        public Task<string>? Taking { get; set; }
    }

    private sealed class MemoryStore : IClipboardStore
    {
        private string _text = string.Empty;

        public string? Read() => _text;

        public Task<string?> ReadAsync() => Task.FromResult<string?>(_text);

        public void Write(string text) => _text = text;
    }
}

/// <summary>Where the clipboard's text really lives.</summary>
public interface IClipboardStore
{
    /// <summary>The text, read on the calling (main) thread; null when there is none.</summary>
    string? Read();

    /// <summary>The text, fetched without holding up the calling thread; null when there is none or it could not be had.</summary>
    Task<string?> ReadAsync();

    void Write(string text);
}
