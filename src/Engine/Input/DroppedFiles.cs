namespace Engine.Input;

/// <summary>
/// Files the user drops onto the app's window. The host reports each drop on the main thread;
/// whoever waits for a file (a page's file chooser, say) takes it from the event.
/// </summary>
public static class DroppedFiles
{
    /// <summary>Raised on the main thread with the full paths of the files of one drop.</summary>
    public static event Action<IReadOnlyList<string>>? Dropped
    {
        add => Current.Dropped += value;
        remove => Current.Dropped -= value;
    }

    private static State Current => EngineState.Current.DroppedFiles;

    /// <summary>Reports a drop (the host calls it on the main thread); paths of missing files are left out.</summary>
    public static void Drop(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var files = paths.Where(File.Exists).Select(Path.GetFullPath).ToArray();
        if (files.Length > 0)
        {
            Current.Dropped?.Invoke(files);
        }
    }

    /// <summary>Who waits for drops in one engine run.</summary>
    internal sealed class State
    {
        public Action<IReadOnlyList<string>>? Dropped { get; set; }
    }
}
