namespace Engine.Dialogs;

/// <summary>One button of a native dialog and the result number it reports.</summary>
public sealed record DialogButton(string Label, int Result);

/// <summary>
/// A native dialog: a title, a message and its buttons, the first of which is the default
/// (Enter). A cancelable dialog also closes with <see cref="DialogBoard.CancelResult"/> (Escape).
/// </summary>
public sealed class NativeDialog
{
    public NativeDialog(string title, string message, IReadOnlyList<DialogButton> buttons, bool cancelable, Action<int>? onResult)
    {
        if (buttons.Count == 0)
        {
            throw new ArgumentException("A dialog needs at least one button.", nameof(buttons));
        }

        Title = title ?? string.Empty;
        Message = message ?? string.Empty;
        Buttons = buttons;
        Cancelable = cancelable;
        OnResult = onResult;
    }

    public string Title { get; }

    public string Message { get; }

    public IReadOnlyList<DialogButton> Buttons { get; }

    public bool Cancelable { get; }

    /// <summary>An image file shown above the message (a shared picture), or null.</summary>
    public string? PictureFile { get; init; }

    /// <summary>A line of text the user types into, below the message (a page's prompt), or null.</summary>
    public DialogInput? Input { get; init; }

    internal Action<int>? OnResult { get; }
}

/// <summary>
/// The text of a dialog's input line: the window changes it as the user types, the dialog's result
/// callback reads it. Safe on any thread.
/// </summary>
public sealed class DialogInput(string text)
{
    /// <summary>The most characters the line takes.</summary>
    public const int MaxLength = 1000;

    private string _text = Cut(text);

    public string Text
    {
        get => Volatile.Read(ref _text);
        set => Volatile.Write(ref _text, Cut(value));
    }

    /// <summary>Adds typed text at the end of the line (control characters, a typed Enter say, are left out).</summary>
    public void Type(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        var printable = string.Concat(typed.Where(c => !char.IsControl(c)));
        if (printable.Length > 0)
        {
            Text += printable;
        }
    }

    /// <summary>Backspace: takes the last character off the line (both halves of a surrogate pair).</summary>
    public void Erase()
    {
        var text = Text;
        if (text.Length > 0)
        {
            Text = text[..^(text.Length > 1 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1)];
        }
    }

    // The first MaxLength characters, never half of a surrogate pair.
    private static string Cut(string text) =>
        text.Length <= MaxLength ? text : text[..(char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength)];
}

/// <summary>A short message shown over the app for a while, without buttons.</summary>
public sealed record Toast(string Text, double ShownAt, double Seconds);
