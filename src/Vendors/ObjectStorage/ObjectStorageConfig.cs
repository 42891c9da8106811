using System.Net;

namespace ObjectStorage;

/// <summary>
/// Where a client sends its requests: the bucket's region and the endpoint template. The template
/// is an absolute address in which <c>{bucket}</c> and <c>{region}</c> are replaced, for example
/// <c>https://{bucket}.storage.{region}.example.com</c> (one host per bucket) or
/// <c>http://127.0.0.1:5080/store/{bucket}</c> (a local store, buckets as the first path segment).
/// Plain http is allowed only for loopback hosts.
/// </summary>
public sealed record ObjectStorageConfig
{
    public ObjectStorageConfig(string region)
    {
        ArgumentException.ThrowIfNullOrEmpty(region);
        Region = region;
    }

    /// <summary>The endpoint template used by configurations that do not set their own (a setting of the app).</summary>
    public static string? DefaultEndpoint { get; set; }

    public string Region { get; }

    public string? Endpoint { get; init; } = DefaultEndpoint;

    /// <summary>Debug switch of the first upload generation; nothing changes with it but the caller's intent.</summary>
    public bool IsDebug { get; init; }

    /// <summary>The base address of a bucket, checked for its scheme.</summary>
    public Uri BucketAddress(string bucket)
    {
        ArgumentException.ThrowIfNullOrEmpty(bucket);
        if (string.IsNullOrEmpty(Endpoint))
        {
            throw new InvalidOperationException("No object-storage endpoint is configured.");
        }

        var text = Endpoint.Replace("{bucket}", Uri.EscapeDataString(bucket), StringComparison.Ordinal)
            .Replace("{region}", Uri.EscapeDataString(Region), StringComparison.Ordinal);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            throw new InvalidOperationException("The object-storage endpoint is not an absolute address.");
        }

        RequireSecureUnlessLoopback(uri);
        return uri;
    }

    /// <summary>https everywhere; plain http only when the host is this machine.</summary>
    public static void RequireSecureUnlessLoopback(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))
        {
            return;
        }

        throw new InvalidOperationException($"Only https is allowed for {uri.Host}; plain http is for loopback hosts only.");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
