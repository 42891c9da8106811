namespace Platform.WebView.Chromium;

/// <summary>
/// At most <paramref name="lines"/> lines per <paramref name="window"/> of time for a log that
/// outside input fills; the lines held back are counted, and the count is handed over once, with
/// the first line of the next window. Safe on any thread.
/// </summary>
internal sealed class LineBudget(int lines, TimeSpan window, TimeProvider clock)
{
    private readonly Lock _gate = new();
    private long _windowStart = clock.GetTimestamp();
    private int _used;
    private int _heldBack;

    /// <summary>
    /// Whether one more line may go out now; <paramref name="heldBack"/> is the number held back in
    /// the windows before, to be said once (0 most of the time).
    /// </summary>
    public bool Admit(out int heldBack)
    {
        lock (_gate)
        {
            heldBack = 0;
            if (clock.GetElapsedTime(_windowStart) >= window)
            {
                _windowStart = clock.GetTimestamp();
                _used = 0;
                heldBack = _heldBack;
                _heldBack = 0;
            }

            if (_used >= lines)
            {
                _heldBack++;
                return false;
            }

            _used++;
            return true;
        }
    }
}
