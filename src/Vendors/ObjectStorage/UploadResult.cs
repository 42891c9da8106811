namespace ObjectStorage;

/// <summary>
/// The store's answer to an upload: its HTTP status (200 when the object is stored) and a short
/// result text (the object's ETag on success, else the store's error code and message).
/// </summary>
public sealed record UploadResult(int HttpStatus, string ResultText)
{
    public bool IsSuccess => HttpStatus == 200;
}
