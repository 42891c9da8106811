namespace Platform.WebView.Chromium;

/// <summary>What a web view is created with.</summary>
internal sealed record BrowserViewOptions
{
    /// <summary>The page's size in pixels.</summary>
    public required int Width { get; init; }

    public required int Height { get; init; }

    /// <summary>The user agent of every request and of <c>navigator.userAgent</c>; empty: the browser's own.</summary>
    public required string UserAgent { get; init; }

    /// <summary>The app's origin served from the installed web package.</summary>
    public required VirtualOrigin Origin { get; init; }

    /// <summary>Cached resources served from their local files.</summary>
    public required PrecacheMap Precache { get; init; }

    /// <summary>
    /// One more origin whose main frame may post bridge texts besides <see cref="Origin"/>, asked at
    /// every text (a local server's address while it serves there; null: none).
    /// </summary>
    public Func<string?> AlsoTrusted { get; init; } = () => null;

    /// <summary>Called on a worker thread with the URL whenever a cached resource is served.</summary>
    public Action<string>? CacheAccessed { get; init; }
}
