using System.Net;
using System.Net.Http.Headers;

namespace ObjectStorage;

/// <summary>A request body sent in pieces, saying after each piece that the connection took it (<see cref="Moved"/>).</summary>
internal sealed class StoreBody : HttpContent
{
    private const int Piece = 64 * 1024;

    private readonly ReadOnlyMemory<byte> _data;

    public StoreBody(ReadOnlyMemory<byte> data, string contentType)
    {
        _data = data;
        Headers.ContentType = new MediaTypeHeaderValue(contentType);
        Headers.ContentLength = data.Length;
    }

    /// <summary>Called each time the connection has taken a piece of the body.</summary>
    public Action? Moved { get; set; }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        for (var offset = 0; offset < _data.Length; offset += Piece)
        {
            await stream.WriteAsync(_data.Slice(offset, Math.Min(Piece, _data.Length - offset)), cancellationToken).ConfigureAwait(false);
            Moved?.Invoke();
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _data.Length;
        return true;
    }
}
