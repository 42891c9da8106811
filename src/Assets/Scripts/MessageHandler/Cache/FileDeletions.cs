namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>What became of one file that was to be deleted.</summary>
internal enum DeletionResult
{
    Deleted,
    AlreadyGone,
    Failed,

    /// <summary>A hit claimed the file before a worker reached it: it stays.</summary>
    Kept,
}

/// <summary>
/// The files of entries being removed: listed on the main thread, then deleted on workers several
/// at once (a deletion is bound by the file system's latency per file, not by the processor).
/// Until a worker takes a file, a hit on its URL can keep it; one exchange per file decides between
/// the two, so a file that a hit kept is never deleted, and a hit that comes too late knows it and
/// can wait for <see cref="Finished"/>. Listing, claims and results belong to the main thread.
/// </summary>
internal sealed class FileDeletions(int parallel, Func<string, (DeletionResult Result, string? Error)> delete)
{
    private const int Waiting = 0;
    private const int Taken = 1;
    private const int Kept = 2;

    private readonly Dictionary<string, int> indexOfUrl = new(StringComparer.Ordinal);
    private readonly List<CacheFileMetadata> entries = [];
    private readonly List<string> paths = [];

    // Kept files while the list is made; one state per file once the workers run.
    private readonly HashSet<int> keptBeforeStart = [];
    private int[]? states;
    private (DeletionResult Result, string? Error)[] outcomes = [];

    /// <summary>The listed entries, in order.</summary>
    public IReadOnlyList<CacheFileMetadata> Entries => entries;

    /// <summary>The file of each listed entry.</summary>
    public IReadOnlyList<string> Paths => paths;

    /// <summary>Completes when every file is deleted, gone already, failed or kept; null until <see cref="Start"/>.</summary>
    public Task? Finished { get; private set; }

    /// <summary>What became of each file, in order; read once <see cref="Finished"/> has completed.</summary>
    public IReadOnlyList<(DeletionResult Result, string? Error)> Outcomes => outcomes;

    /// <summary>Lists the file of an entry; false (and nothing listed) when its URL is listed already.</summary>
    public bool Add(CacheFileMetadata entry, string path)
    {
        if (states != null || !indexOfUrl.TryAdd(entry.url, entries.Count))
        {
            return false;
        }

        entries.Add(entry);
        paths.Add(path);
        return true;
    }

    /// <summary>Starts deleting the listed files on workers; nothing can be listed after.</summary>
    public Task Start()
    {
        var started = new int[entries.Count];
        foreach (var index in keptBeforeStart)
        {
            started[index] = Kept;
        }

        states = started;
        outcomes = new (DeletionResult, string?)[entries.Count];
        var files = paths.ToArray();
        var results = outcomes;
        return Finished = Task.Run(() => Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
            results[i] = Interlocked.CompareExchange(ref started[i], Taken, Waiting) == Waiting ? delete(files[i]) : (DeletionResult.Kept, null)));
    }

    /// <summary>
    /// Keeps the file of a URL from being deleted; true when it stays (not listed, or not reached
    /// yet), false when a worker has already taken it.
    /// </summary>
    public bool TryKeep(string url)
    {
        if (!indexOfUrl.TryGetValue(url, out var index))
        {
            return true;
        }

        if (states == null)
        {
            keptBeforeStart.Add(index);
            return true;
        }

        return Interlocked.CompareExchange(ref states[index], Kept, Waiting) != Taken;
    }
}
