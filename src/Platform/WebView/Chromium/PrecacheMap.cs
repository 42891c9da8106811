using System.Collections.Concurrent;

namespace Platform.WebView.Chromium;

/// <summary>
/// Resource URLs that the app has cached on the device, with their local files. The web views serve
/// a mapped URL from its file instead of the network. Safe to use from any thread.
/// </summary>
internal sealed class PrecacheMap
{
    private readonly ConcurrentDictionary<string, string> _files = new(StringComparer.Ordinal);

    /// <summary>Marks a URL as being cached; it is served from the network until it succeeds.</summary>
    public void Begin(string url) => _files.TryRemove(Key(url), out _);

    /// <summary>Maps a URL to its cached file.</summary>
    public void Succeed(string url, string localPath)
    {
        if (string.IsNullOrEmpty(localPath))
        {
            _files.TryRemove(Key(url), out _);
            return;
        }

        _files[Key(url)] = Path.GetFullPath(localPath);
    }

    /// <summary>Drops a URL whose caching failed.</summary>
    public void Fail(string url) => _files.TryRemove(Key(url), out _);

    /// <summary>The cached file of a URL, when it is mapped and the file still exists.</summary>
    public bool TryGetFile(string url, out string path)
    {
        if (_files.TryGetValue(Key(url), out var found) && File.Exists(found))
        {
            path = found;
            return true;
        }

        path = string.Empty;
        return false;
    }

    // A fragment never reaches the server, so it does not tell two resources apart.
    private static string Key(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var hash = url.IndexOf('#', StringComparison.Ordinal);
        return hash < 0 ? url : url[..hash];
    }
}
