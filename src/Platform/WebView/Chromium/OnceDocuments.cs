using System.Collections.Concurrent;

namespace Platform.WebView.Chromium;

/// <summary>
/// Documents the app gives as text for one navigation each (the start document of a view made
/// ahead, a page given as HTML with an address of its own), by their address, for every view of
/// one browser. A view answers its navigation itself (<see cref="RequestRouter"/>); but when a
/// service worker of the origin takes the navigation, the worker asks for the document itself, and
/// the origins' server (<see cref="OriginServer"/>) has to give it. Whichever sees the
/// request first takes the document. Safe on any thread.
/// </summary>
internal sealed class OnceDocuments
{
    private readonly ConcurrentDictionary<string, string> _documents = new(StringComparer.Ordinal);

    /// <summary>The next request for <paramref name="url"/> gets <paramref name="html"/> (in place of a document given before for it).</summary>
    public void Serve(string url, string html) => _documents[url] = html;

    /// <summary>Takes the document given for <paramref name="url"/>, if any.</summary>
    public bool TryTake(string url, out string html) => _documents.TryRemove(url, out html!);
}
