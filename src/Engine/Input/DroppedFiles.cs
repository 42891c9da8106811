namespace Engine.Input;

/// <summary>
/// Files the user drops onto the app's window. The host reports each drop on the main thread;
/// whoever waits for a file (a page's file chooser, say) takes it from the event.
/// </summary>
public static class DroppedFiles
{
    /// <summary>Raised on the main thread with the full paths of the files of one drop.</summary>
    public static event Action<IReadOnlyList<string>>? Dropped;

    /// <summary>Reports a drop (the host calls it on the main thread); paths of missing files are left out.</summary>
    public static void Drop(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var files = paths.Where(File.Exists).Select(Path.GetFullPath).ToArray();
        if (files.Length > 0)
        {
            Dropped?.Invoke(files);
        }
    }

    internal static void Reset() => Dropped = null;
}
