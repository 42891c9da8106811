namespace NativePopup;

/// <summary>Native toasts and dialogs. Dialog results reach the callback on the main thread.</summary>
public interface INativePopup
{
    void ShowLongToast(string toastText);

    void ShowShortToast(string toastText);

    /// <summary>A dialog with three buttons.</summary>
    void ShowConfirm(string title, string message, string positiveButton, string negativeButton, string neutralButton, Action<ComfirmResult>? onButtonClick);

    /// <summary>A dialog with two buttons.</summary>
    void ShowConfirm(string title, string message, string yes, string no, Action<ComfirmResult>? onButtonClick);

    /// <summary>A dialog with two buttons that may also be cancelled when <paramref name="cancelable"/> is set.</summary>
    void ShowConfirm(string title, string message, string yes, string no, bool cancelable, Action<ComfirmResult>? onButtonClick);

    /// <summary>A message with one button.</summary>
    void ShowAlert(string title, string message, string ok, Action? onButtonClick);

    /// <summary>Closes whatever dialog is showing.</summary>
    void Dismiss();
}
