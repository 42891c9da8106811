using Engine.Logging;
using Engine.Time;

namespace Engine.Dialogs;

/// <summary>
/// The native dialogs and toasts on screen. The platform side shows them here; the window draws
/// them (the newest dialog on top) and answers them from the user's input. Safe on any thread;
/// a dialog's result callback runs on the thread that answered it, after the dialog has closed.
/// </summary>
public static class DialogBoard
{
    /// <summary>The result of a dialog closed without one of its buttons.</summary>
    public const int CancelResult = 3;

    public const double ShortToastSeconds = 2.0;
    public const double LongToastSeconds = 3.5;

    private static State Current => EngineState.Current.Dialogs;

    /// <summary>Open dialogs, oldest first; the last one takes the input.</summary>
    public static IReadOnlyList<NativeDialog> Dialogs
    {
        get
        {
            var state = Current;
            lock (state.Gate)
            {
                return state.Open.ToArray();
            }
        }
    }

    public static NativeDialog? Top
    {
        get
        {
            var state = Current;
            lock (state.Gate)
            {
                return state.Open.Count == 0 ? null : state.Open[^1];
            }
        }
    }

    public static void Show(NativeDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var state = Current;
        lock (state.Gate)
        {
            state.Open.Add(dialog);
        }
    }

    public static void ShowToast(string text, double seconds)
    {
        var state = Current;
        lock (state.Gate)
        {
            state.Toasts.Add(new Toast(text ?? string.Empty, EngineTime.RealtimeSinceStartup, seconds));
        }
    }

    /// <summary>Toasts still on screen; expired ones are dropped.</summary>
    public static IReadOnlyList<Toast> VisibleToasts()
    {
        var now = EngineTime.RealtimeSinceStartup;
        var state = Current;
        lock (state.Gate)
        {
            state.Toasts.RemoveAll(t => now - t.ShownAt >= t.Seconds);
            return state.Toasts.ToArray();
        }
    }

    /// <summary>Closes <paramref name="dialog"/> with its button at <paramref name="index"/>.</summary>
    public static bool Press(NativeDialog dialog, int index)
    {
        if (index < 0 || index >= dialog.Buttons.Count)
        {
            return false;
        }

        return Close(dialog, dialog.Buttons[index].Result);
    }

    /// <summary>Enter: the top dialog's default button.</summary>
    public static bool Enter() => Top is { } top && Press(top, 0);

    /// <summary>Escape: cancels the top dialog when it may be cancelled.</summary>
    public static bool Escape() => Top is { Cancelable: true } top && Close(top, CancelResult);

    /// <summary>Closes every dialog without reporting a result.</summary>
    public static void DismissAll()
    {
        var state = Current;
        lock (state.Gate)
        {
            state.Open.Clear();
        }
    }

    private static bool Close(NativeDialog dialog, int result)
    {
        var state = Current;
        lock (state.Gate)
        {
            if (!state.Open.Remove(dialog))
            {
                return false;
            }
        }

        try
        {
            dialog.OnResult?.Invoke(result);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }

        return true;
    }

    /// <summary>The dialogs and toasts of one engine run; <see cref="Gate"/> guards both lists.</summary>
    internal sealed class State
    {
        public object Gate { get; } = new();

        public List<NativeDialog> Open { get; } = new();

        public List<Toast> Toasts { get; } = new();
    }
}
