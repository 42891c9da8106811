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
    public static IReadOnlyList<NativeDialog> Dialogs => Volatile.Read(ref Current.Open);

    public static NativeDialog? Top => Volatile.Read(ref Current.Open) is { Length: > 0 } open ? open[^1] : null;

    public static void Show(NativeDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var state = Current;
        lock (state.Gate)
        {
            Volatile.Write(ref state.Open, [.. state.Open, dialog]);
        }
    }

    public static void ShowToast(string text, double seconds)
    {
        var state = Current;
        lock (state.Gate)
        {
            Volatile.Write(ref state.Toasts, [.. state.Toasts, new Toast(text ?? string.Empty, EngineTime.RealtimeSinceStartup, seconds)]);
        }
    }

    /// <summary>Toasts still on screen; expired ones are dropped.</summary>
    public static IReadOnlyList<Toast> VisibleToasts()
    {
        var now = EngineTime.RealtimeSinceStartup;
        var state = Current;
        var toasts = Volatile.Read(ref state.Toasts);
        foreach (var toast in toasts)
        {
            if (now - toast.ShownAt >= toast.Seconds)
            {
                return DropExpired(state, now);
            }
        }

        return toasts;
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

    /// <summary>Takes <paramref name="dialog"/> off the screen without reporting a result (what it asked is moot).</summary>
    public static void Withdraw(NativeDialog dialog)
    {
        var state = Current;
        lock (state.Gate)
        {
            if (Array.IndexOf(state.Open, dialog) >= 0)
            {
                Volatile.Write(ref state.Open, Array.FindAll(state.Open, d => d != dialog));
            }
        }
    }

    /// <summary>Closes every dialog without reporting a result.</summary>
    public static void DismissAll()
    {
        var state = Current;
        lock (state.Gate)
        {
            Volatile.Write(ref state.Open, []);
        }
    }

    // Apart from the check above, so that a frame without expired toasts allocates nothing.
    private static Toast[] DropExpired(State state, double now)
    {
        lock (state.Gate)
        {
            Volatile.Write(ref state.Toasts, Array.FindAll(state.Toasts, t => now - t.ShownAt < t.Seconds));
            return state.Toasts;
        }
    }

    private static bool Close(NativeDialog dialog, int result)
    {
        var state = Current;
        lock (state.Gate)
        {
            var index = Array.IndexOf(state.Open, dialog);
            if (index < 0)
            {
                return false;
            }

            Volatile.Write(ref state.Open, [.. state.Open[..index], .. state.Open[(index + 1)..]]);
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

    /// <summary>
    /// The dialogs and toasts of one engine run. Both lists are replaced, never changed in place
    /// (under <see cref="Gate"/>), so the window reads them every frame without a lock or a copy.
    /// </summary>
    internal sealed class State
    {
        public readonly object Gate = new();

        public NativeDialog[] Open = [];

        public Toast[] Toasts = [];
    }
}
