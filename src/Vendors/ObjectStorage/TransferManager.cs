/*
 * Carries out one upload per call: UploadAsync opens the task's source, chooses the way by its
 * length and afterwards disposes the stream if the task owns it. SimpleAsync reads the whole
 * source into memory for a single request. MultipartAsync initiates, sends the parts and
 * completes, in that order, with one part in memory at a time, and tries to abort if it leaves
 * without completing. Refusals by the store come back as an UploadResult; failed connections,
 * short reads and cancellation surface as exceptions.
 */
namespace ObjectStorage;

/// <summary>
/// Uploads a file or stream through a client: one request below <see cref="TransferSettings.SimpleUploadLimit"/>,
/// else a multipart upload in parts of <see cref="TransferSettings.PartSize"/>, sent one after the
/// other. A part the store refuses aborts the upload, and its result is returned.
/// </summary>
public sealed class TransferManager
{
    private readonly ObjectStorageClient _client;
    private readonly TransferSettings _settings;

    public TransferManager(ObjectStorageClient client, TransferSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        _client = client;
        _settings = settings ?? new TransferSettings();
        // A part size of 0 would keep the multipart loop from advancing. A positive limit sends an
        // empty source to SimpleAsync, so a multipart upload has at least one part.
        if (_settings.PartSize <= 0 || _settings.SimpleUploadLimit <= 0)
        {
            throw new ArgumentException("Part size and simple-upload limit must be positive.", nameof(settings));
        }
    }

    public async Task<UploadResult> UploadAsync(UploadTask task, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(task);
        var source = task.OpenSource();
        try
        {
            // Length counts the whole stream while reading starts at its current position, so the
            // source must stand at its beginning. The limit itself is excluded: with the default
            // settings exactly 5 MiB goes up as five parts.
            return source.Length < _settings.SimpleUploadLimit
                ? await SimpleAsync(task, source, cancellation).ConfigureAwait(false)
                : await MultipartAsync(task, source, cancellation).ConfigureAwait(false);
        }
        finally
        {
            if (task.OwnsSource)
            {
                await source.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private async Task<UploadResult> SimpleAsync(UploadTask task, Stream source, CancellationToken cancellation)
    {
        var body = new byte[source.Length];
        // Throws EndOfStreamException if the source ends before its stated length, so a truncated
        // object is not sent.
        await source.ReadExactlyAsync(body, cancellation).ConfigureAwait(false);
        var response = await _client.PutObjectAsync(task.Bucket, task.Key, body, cancellation).ConfigureAwait(false);
        if (response.Status != 200)
        {
            return new UploadResult(response.Status, response.ErrorText());
        }

        task.Progress?.Invoke(body.Length, body.Length);
        return new UploadResult(200, response.ETag ?? string.Empty);
    }

    private async Task<UploadResult> MultipartAsync(UploadTask task, Stream source, CancellationToken cancellation)
    {
        var initiated = await _client.InitiateMultipartUploadAsync(task.Bucket, task.Key, cancellation).ConfigureAwait(false);
        var uploadId = initiated.Element("UploadId");
        if (initiated.Status != 200)
        {
            return new UploadResult(initiated.Status, initiated.ErrorText());
        }

        // Without an id neither a part nor an abort can be addressed, so this check stands before
        // the try block whose exit aborts.
        if (string.IsNullOrEmpty(uploadId))
        {
            throw new ObjectStorageException($"The store started a multipart upload of {task.Key} without an upload id.");
        }

        // Stays false on a refused part, an exception or a cancellation, so the finally block
        // aborts in those cases as well as after a refused completion.
        var completed = false;
        try
        {
            var total = source.Length;
            var etags = new List<string>();
            // One buffer serves all parts. This works only because each part's request is awaited
            // before the next read overwrites it; parallel parts would need their own buffers.
            var buffer = new byte[_settings.PartSize];
            long sent = 0;
            while (sent < total)
            {
                // Only the last part can be shorter: 5.5 MiB in parts of 1 MiB gives five full
                // parts and one of 0.5 MiB.
                var count = (int)Math.Min(buffer.Length, total - sent);
                await source.ReadExactlyAsync(buffer.AsMemory(0, count), cancellation).ConfigureAwait(false);
                // Numbering by the ETags collected so far starts at 1 and agrees with the numbers
                // the completion derives from list positions.
                var part = await _client.UploadPartAsync(task.Bucket, task.Key, uploadId, etags.Count + 1, buffer.AsMemory(0, count), cancellation).ConfigureAwait(false);
                if (part.Status != 200)
                {
                    return new UploadResult(part.Status, part.ErrorText());
                }

                etags.Add(part.ETag ?? throw new ObjectStorageException($"The store accepted part {etags.Count + 1} of {task.Key} without an ETag."));
                sent += count;
                task.Progress?.Invoke(sent, total);
            }

            var done = await _client.CompleteMultipartUploadAsync(task.Bucket, task.Key, uploadId, etags, cancellation).ConfigureAwait(false);
            completed = done.Status == 200;
            return completed ? new UploadResult(200, done.Element("ETag") ?? string.Empty) : new UploadResult(done.Status, done.ErrorText());
        }
        finally
        {
            if (!completed)
            {
                await AbortQuietlyAsync(task, uploadId).ConfigureAwait(false);
            }
        }
    }

    // Frees the parts of a failed upload. Its own failure is ignored: the upload's result is what counts.
    private async Task AbortQuietlyAsync(UploadTask task, string uploadId)
    {
        try
        {
            // Uses no cancellation token, so that a cancelled upload still sends its abort.
            await _client.AbortMultipartUploadAsync(task.Bucket, task.Key, uploadId, CancellationToken.None).ConfigureAwait(false);
        }
        catch (ObjectStorageException)
        {
        }
    }
}
