namespace Engine.Storage;

/// <summary>
/// Paths with every symbolic link on the way resolved. A served folder may hold a link that points
/// elsewhere on the disk (planted by a package or a user): checking the written path alone would
/// pass it, so servers check where the path really leads.
/// </summary>
public static class ResolvedPath
{
    // Chains longer than this are refused, as the system itself refuses them (and loops never end).
    private const int MaxLinks = 40;

    /// <summary>
    /// <paramref name="path"/> with its links resolved, when that lies in <paramref name="root"/> (its
    /// links resolved too) or is the folder itself; null when it leads out or cannot be resolved (a
    /// loop, a link that may not be read).
    /// </summary>
    public static string? WithinFolder(string root, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            var real = Resolve(path);
            var folder = Path.TrimEndingDirectorySeparator(Resolve(root));
            return real == folder || real.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? real : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The full path with each link among its parts replaced by what it points to; parts that do not exist stay as written.</summary>
    /// <exception cref="IOException">More than 40 links on the way (a loop).</exception>
    private static string Resolve(string path)
    {
        var links = 0;
        return Resolve(path, ref links);
    }

    private static string Resolve(string path, ref int links)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            if (new FileInfo(current).LinkTarget is not { } target)
            {
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new IOException("Too many symbolic links on the way to " + full);
            }

            current = Resolve(Path.Combine(Path.GetDirectoryName(current)!, target), ref links);
        }

        return current;
    }
}
