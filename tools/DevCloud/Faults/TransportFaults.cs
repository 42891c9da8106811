namespace DevCloud.Faults;

/// <summary>
/// Faults of the transport under any service's reply: redirects to addresses that are not web
/// addresses, a body that stalls after its headers, and the service's own reply sent chunked,
/// whole or cut off halfway.
/// </summary>
public static class TransportFaults
{
    /// <summary>Where the redirect faults send the client.</summary>
    public const string FileTarget = "file:///etc/passwd";
    public const string DataTarget = "data:text/plain;base64,aGVsbG8=";
    public const string FtpTarget = "ftp://127.0.0.1:21/package.zip";

    /// <summary>Answers or arms <paramref name="fault"/> if it is one of these; false leaves the reply to the service.</summary>
    public static async Task<bool> TryWriteAsync(HttpContext context, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(context);
        var response = context.Response;
        switch (fault)
        {
            case Fault.RedirectToFile or Fault.RedirectToData or Fault.RedirectToFtp:
                response.StatusCode = StatusCodes.Status302Found;
                response.Headers.Location = fault switch
                {
                    Fault.RedirectToFile => FileTarget,
                    Fault.RedirectToData => DataTarget,
                    _ => FtpTarget,
                };
                return true;
            case Fault.StallAfterHeaders:
                response.ContentLength = 1 << 20;
                await response.Body.FlushAsync(context.RequestAborted);
                await StallAsync(context);
                return true;
            case Fault.Chunked:
                response.OnStarting(() =>
                {
                    response.ContentLength = null;
                    return Task.CompletedTask;
                });
                return false;
            case Fault.ChunkedCut:
                var cut = new CutBody(response.Body, context);
                response.Body = cut;
                response.OnStarting(() =>
                {
                    cut.Limit = (response.ContentLength ?? 2) / 2;
                    response.ContentLength = null;
                    return Task.CompletedTask;
                });
                return false;
            default:
                return false;
        }
    }

    private static async Task StallAsync(HttpContext context)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    // Passes the reply through until Limit bytes have gone out, then cuts the connection.
    private sealed class CutBody(Stream inner, HttpContext context) : Stream
    {
        private long _written;

        public long Limit { get; set; } = long.MaxValue;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_written >= Limit)
            {
                return;
            }

            // The headers go out (and fix the limit) with the first write.
            await inner.FlushAsync(cancellationToken);
            var count = (int)Math.Min(buffer.Length, Math.Max(0, Limit - _written));
            await inner.WriteAsync(buffer[..count], cancellationToken);
            _written += count;
            if (_written >= Limit)
            {
                await inner.FlushAsync(cancellationToken);
                context.Abort();
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("Replies are written asynchronously.");

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
