namespace VornLib;

/// <summary>An outside downloader to which the manager can hand background downloads.</summary>
public abstract class ExternalWebloadThread
{
    public enum Status
    {
        None = 0,
        Pading = 1,
        Done = 2,
        Error = 3,
    }

    /// <summary>Set by the manager when the downloader is registered.</summary>
    public Action<WebAsyncRequest>? OnResultCallback;

    public abstract Status CheckStatus(WebAsyncRequest request);

    public abstract void StartRequest(WebAsyncRequest request);

    public abstract void DropRequest(WebAsyncRequest request);
}
