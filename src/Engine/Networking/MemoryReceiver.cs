using System.Text;

namespace Engine.Networking;

/// <summary>Keeps the body in memory, as bytes and as text; 32 MiB at most unless set.</summary>
public class MemoryReceiver : BodyReceiver
{
    /// <summary>Far above any text or data answer the app fetches, far below what would strain memory.</summary>
    public const long DataMaxBytes = 32L << 20;

    private const int InitialCapacityLimit = 1 << 20;

    private readonly object _gate = new();
    private MemoryStream _body = new();

    public MemoryReceiver()
        : this(DataMaxBytes)
    {
    }

    /// <summary>A receiver whose kind of body is allowed <paramref name="maxBytes"/> unless set otherwise.</summary>
    protected MemoryReceiver(long maxBytes)
    {
        MaxBytes = maxBytes;
    }

    /// <summary>The bytes received so far.</summary>
    public byte[] Bytes
    {
        get
        {
            lock (_gate)
            {
                return _body.ToArray();
            }
        }
    }

    /// <summary>The body as UTF-8 text (a byte-order mark is honoured and dropped).</summary>
    public string Text
    {
        get
        {
            var bytes = Bytes;
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }

    protected internal override void Begin(long? contentLength)
    {
        lock (_gate)
        {
            // The announced length only sizes the first buffer, up to a limit: a peer can announce far
            // more than it sends, and memory grows with the bytes that really arrive.
            _body = new MemoryStream((int)Math.Clamp(contentLength ?? 0, 0, InitialCapacityLimit));
        }
    }

    protected internal override void Write(ReadOnlySpan<byte> chunk)
    {
        lock (_gate)
        {
            _body.Write(chunk);
        }
    }

    protected internal override void Complete(int status)
    {
    }
}
