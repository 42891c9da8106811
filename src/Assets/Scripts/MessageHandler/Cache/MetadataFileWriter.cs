using System.Globalization;
using Engine.Logging;

namespace Assets.Scripts.MessageHandler.Cache;

/// <summary>
/// Writes the cache's metadata file on a worker thread, so a save costs the main thread only the
/// copy of the entries. One write runs at a time; a snapshot handed in while one is written
/// replaces any snapshot still waiting, so the newest is always the one written next. Writes are
/// spaced: a save right after a write waits for the rest of <see cref="Spacing"/>, so the saves of
/// a burst of downloads become one write instead of one each competing with the downloads for the
/// disk (a crash loses at most that much; a flush writes at once). Each write goes to a temporary
/// file that is then renamed over the old one, so the file is always whole. It also remembers the
/// file as its last load or write left it, to tell when something else has changed it since.
/// </summary>
internal sealed class MetadataFileWriter
{
    private static readonly TimeSpan Spacing = TimeSpan.FromMilliseconds(250);

    private readonly object gate = new();
    private long lastWrite = long.MinValue / 2;
    private bool hurry;
    private (string Path, SerializableArray<CacheFileMetadata> Value)? waiting;
    private Task running = Task.CompletedTask;
    private bool busy;
    private (DateTime Written, long Length)? known;

    /// <summary>Hands a snapshot to the worker; returns at once.</summary>
    public void Write(string path, SerializableArray<CacheFileMetadata> snapshot)
    {
        lock (gate)
        {
            waiting = (path, snapshot);
            if (!busy)
            {
                busy = true;
                running = Task.Run(Drain);
            }
        }
    }

    /// <summary>Blocks until every snapshot handed in so far is on disk (or its write failed).</summary>
    public void WaitForWrites()
    {
        Task last;
        lock (gate)
        {
            hurry = busy;
            Monitor.PulseAll(gate);
            last = running;
        }

        last.GetAwaiter().GetResult();
    }

    /// <summary>Remembers the file as a load found it.</summary>
    public void NoteRead(string path)
    {
        lock (gate)
        {
            known = FileState(path);
        }
    }

    /// <summary>
    /// True when the file differs from what our last load or write left, that is when something
    /// else wrote it. While our own write is pending the file is ours by definition.
    /// </summary>
    public bool ChangedElsewhere(string path)
    {
        lock (gate)
        {
            return !busy && FileState(path) != known;
        }
    }

    /// <summary>Forgets the file's state (a new process knows nothing of it).</summary>
    public void Forget()
    {
        WaitForWrites();
        lock (gate)
        {
            known = null;
        }
    }

    private void Drain()
    {
        while (true)
        {
            (string Path, SerializableArray<CacheFileMetadata> Value) next;
            lock (gate)
            {
                for (var wait = Remaining(); !hurry && wait > 0; wait = Remaining())
                {
                    Monitor.Wait(gate, TimeSpan.FromMilliseconds(wait));
                }

                if (waiting == null)
                {
                    busy = false;
                    hurry = false;
                    return;
                }

                next = waiting.Value;
                waiting = null;
            }

            try
            {
                StoredJson.Save(next.Path, next.Value);
                lock (gate)
                {
                    known = FileState(next.Path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "保存元数据失败: {0}", e.Message));
            }

            lock (gate)
            {
                lastWrite = Environment.TickCount64;
            }
        }
    }

    // Milliseconds until the next write may start.
    private long Remaining() => lastWrite + (long)Spacing.TotalMilliseconds - Environment.TickCount64;

    private static (DateTime Written, long Length)? FileState(string file)
    {
        var info = new FileInfo(file);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
    }
}
