using Engine.Dialogs;

namespace Engine.Platform;

/// <summary>
/// The system's settings pages. The desktop has none to open, so opening one shows an in-window
/// notice naming the page and records it, in order, for whoever wants to know what was asked for.
/// </summary>
public static class SettingsPages
{
    private static readonly object Gate = new();
    private static readonly List<string> OpenedPages = new();

    /// <summary>The pages opened so far, in order.</summary>
    public static IReadOnlyList<string> Opened
    {
        get
        {
            lock (Gate)
            {
                return OpenedPages.ToArray();
            }
        }
    }

    public static void Open(string page)
    {
        ArgumentException.ThrowIfNullOrEmpty(page);
        lock (Gate)
        {
            OpenedPages.Add(page);
        }

        DialogBoard.ShowToast("系统设置: " + page, DialogBoard.ShortToastSeconds);
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            OpenedPages.Clear();
        }
    }
}
