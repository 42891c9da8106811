namespace Platform.WebView.Chromium;

/// <summary>
/// Decides which script contexts may post bridge texts: only the page's own script world in the
/// main frame, while the main frame shows the app's own origin, or the one other origin trusted at
/// that moment. It follows the browser's execution-context events; safe to use from any thread.
/// </summary>
internal sealed class BridgeGate
{
    private readonly Dictionary<int, (string FrameId, string Origin, bool IsDefault)> _contexts = new();
    private readonly string _origin;
    private readonly Func<string?> _alsoTrusted;

    public BridgeGate(string origin, Func<string?> alsoTrusted)
    {
        _origin = Normalize(origin);
        _alsoTrusted = alsoTrusted;
    }

    public void ContextCreated(int id, string frameId, string origin, bool isDefault)
    {
        lock (_contexts)
        {
            _contexts[id] = (frameId, origin, isDefault);
        }
    }

    public void ContextDestroyed(int id)
    {
        lock (_contexts)
        {
            _contexts.Remove(id);
        }
    }

    public void ContextsCleared()
    {
        lock (_contexts)
        {
            _contexts.Clear();
        }
    }

    /// <summary>
    /// Whether a text from the context may pass; when not, <paramref name="sender"/> says where it
    /// came from, for the log.
    /// </summary>
    public bool Accepts(int contextId, string mainFrameId, out string sender)
    {
        (string FrameId, string Origin, bool IsDefault) context;
        lock (_contexts)
        {
            if (!_contexts.TryGetValue(contextId, out context))
            {
                sender = "an unknown script context";
                return false;
            }
        }

        var origin = context.Origin is "" or "null" or "://" ? "an opaque origin" : "origin " + context.Origin;
        sender = $"{origin} in {(context.FrameId == mainFrameId ? "the main frame" : "a sub-frame")}";
        return context.IsDefault && context.FrameId == mainFrameId && IsTrusted(Normalize(context.Origin));
    }

    private bool IsTrusted(string origin)
    {
        if (origin == _origin)
        {
            return true;
        }

        var also = _alsoTrusted();
        return also != null && origin == Normalize(also);
    }

    private static string Normalize(string origin) => origin.TrimEnd('/').ToLowerInvariant();
}
