using Engine.Dialogs;

namespace Engine.Device;

/// <summary>
/// The system's settings pages. The desktop has none to open, so opening one shows an in-window
/// notice naming the page and records it, in order, for whoever wants to know what was asked for.
/// </summary>
public static class SettingsPages
{
    private static State Current => EngineState.Current.SettingsPages;

    /// <summary>The pages opened so far, in order.</summary>
    public static IReadOnlyList<string> Opened
    {
        get
        {
            var state = Current;
            lock (state.Gate)
            {
                return state.OpenedPages.ToArray();
            }
        }
    }

    public static void Open(string page)
    {
        ArgumentException.ThrowIfNullOrEmpty(page);
        var state = Current;
        lock (state.Gate)
        {
            state.OpenedPages.Add(page);
        }

        DialogBoard.ShowToast("系统设置: " + page, DialogBoard.ShortToastSeconds);
    }

    /// <summary>The pages opened in one engine run.</summary>
    internal sealed class State
    {
        public object Gate { get; } = new();

        public List<string> OpenedPages { get; } = new();
    }
}
