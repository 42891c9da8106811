using Engine.Storage;

namespace Platform.WebView.Chromium;

/// <summary>
/// The made-up <c>http://&lt;host&gt;/</c> origin that the web views serve from the installed web
/// package folder: "/" is index.html, a path names a file under the folder, never outside it (links
/// included). The phones' other page origin, <c>hybrid://&lt;host&gt;/</c>, is a scheme the browser
/// cannot give a page: an address of it opens as the same path of the http origin, which the page
/// then sees as its own.
/// </summary>
internal sealed class VirtualOrigin
{
    /// <summary>The scheme of the page origin on the iOS branch.</summary>
    public const string HybridScheme = "hybrid";

    private readonly string _root;

    public VirtualOrigin(string host, string webRoot)
    {
        Host = CheckedHost(host);
        _root = Path.GetFullPath(webRoot);
    }

    /// <summary>The origin a virtual host gives the page, e.g. "http://app".</summary>
    public static string OriginOf(string host) => "http://" + CheckedHost(host);

    private static string CheckedHost(string host) =>
        string.IsNullOrWhiteSpace(host) || host.Contains('/') || host.Contains(':')
            ? throw new ArgumentException("The virtual host must be a bare host name.", nameof(host))
            : host.ToLowerInvariant();

    public string Host { get; }

    /// <summary>The origin as the page's scripts see it, e.g. "http://app".</summary>
    public string Origin => OriginOf(Host);

    /// <summary>The page's home address, the origin followed by "/".</summary>
    public string HomeUrl => Origin + "/";

    /// <summary>
    /// The address the browser opens for <paramref name="url"/>: one of <c>hybrid://&lt;host&gt;</c>
    /// becomes the same address on this http origin; every other address stays as it is.
    /// </summary>
    public string InBrowser(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && uri.Scheme == HybridScheme
            && uri.IsDefaultPort
            && string.IsNullOrEmpty(uri.UserInfo)
            && string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase)
                ? Origin + uri.PathAndQuery + uri.Fragment
                : url;
    }

    /// <summary>Whether a request goes to this origin.</summary>
    public bool Owns(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && Owns(uri);

    /// <summary>
    /// The file a request of this origin names (a link inside the package resolved), or null when the
    /// path leaves the package folder, by its name or through a link, or is not a file (the request is
    /// then answered 404).
    /// </summary>
    public string? Resolve(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Owns(uri))
        {
            return null;
        }

        var path = Uri.UnescapeDataString(uri.AbsolutePath);
        if (path.EndsWith('/'))
        {
            path += "index.html";
        }

        if (path.Contains('\0') || path.Contains('\\'))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        var inside = full.StartsWith(_root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        // A symbolic link in the package would otherwise lead anywhere on the disk.
        return inside && File.Exists(full) ? ResolvedPath.WithinFolder(_root, full) : null;
    }

    private bool Owns(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttp && uri.IsDefaultPort && string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase);
}
