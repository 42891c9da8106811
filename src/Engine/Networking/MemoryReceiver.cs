using System.Text;

namespace Engine.Networking;

/// <summary>Keeps the body in memory, as bytes and as text.</summary>
public class MemoryReceiver : BodyReceiver
{
    private readonly object _gate = new();
    private MemoryStream _body = new();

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
            _body = contentLength is > 0 and <= int.MaxValue ? new MemoryStream((int)contentLength.Value) : new MemoryStream();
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
