namespace Engine.Networking;

/// <summary>
/// Writes the body into a file as it arrives (whatever the status, so an error page lands there too).
/// The file is created when the answer's headers arrive; an abort deletes a file whose body is not
/// complete. Disposing closes the file and keeps it.
/// </summary>
public sealed class FileReceiver : BodyReceiver
{
    private readonly object _gate = new();
    private FileStream? _file;
    private bool _created;
    private bool _complete;
    private bool _closed;

    public FileReceiver(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    protected internal override void Begin(long? contentLength)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            _created = true;
        }
    }

    protected internal override void Write(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed || _file == null, this);
            _file.Write(chunk);
        }
    }

    protected internal override void Complete(int status)
    {
        lock (_gate)
        {
            _complete = true;
            Close();
        }
    }

    protected internal override void Fail()
    {
        lock (_gate)
        {
            Close();
        }
    }

    protected internal override void Abort()
    {
        lock (_gate)
        {
            Close();
            if (!_created || _complete)
            {
                return;
            }

            try
            {
                File.Delete(Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The abort itself must go through; whoever writes this path next replaces the leftover.
                Logging.EngineLog.Warning("Could not delete the partial download " + Path + ": " + e.Message);
            }
        }
    }

    public override void Dispose()
    {
        lock (_gate)
        {
            Close();
        }

        base.Dispose();
    }

    private void Close()
    {
        // Forgotten first: a file whose last flush fails (a full disk) is not closed a second time.
        var file = _file;
        _file = null;
        _closed = true;
        file?.Dispose();
    }
}
