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

    private static readonly object Gate = new();
    private static readonly List<NativeDialog> Open = new();
    private static readonly List<Toast> Toasts = new();

    /// <summary>Open dialogs, oldest first; the last one takes the input.</summary>
    public static IReadOnlyList<NativeDialog> Dialogs
    {
        get
        {
            lock (Gate)
            {
                return Open.ToArray();
            }
        }
    }

    public static NativeDialog? Top
    {
        get
        {
            lock (Gate)
            {
                return Open.Count == 0 ? null : Open[^1];
            }
        }
    }

    public static void Show(NativeDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        lock (Gate)
        {
            Open.Add(dialog);
        }
    }

    public static void ShowToast(string text, double seconds)
    {
        lock (Gate)
        {
            Toasts.Add(new Toast(text ?? string.Empty, EngineTime.RealtimeSinceStartup, seconds));
        }
    }

    /// <summary>Toasts still on screen; expired ones are dropped.</summary>
    public static IReadOnlyList<Toast> VisibleToasts()
    {
        var now = EngineTime.RealtimeSinceStartup;
        lock (Gate)
        {
            Toasts.RemoveAll(t => now - t.ShownAt >= t.Seconds);
            return Toasts.ToArray();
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
        lock (Gate)
        {
            Open.Clear();
        }
    }

    /// <summary>Forgets every dialog and toast (a new engine host).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Open.Clear();
            Toasts.Clear();
        }
    }

    private static bool Close(NativeDialog dialog, int result)
    {
        lock (Gate)
        {
            if (!Open.Remove(dialog))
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
}
