/*
 * Turns popup calls into toasts and dialogs on the dialog board. The toast methods go straight to
 * the board, while the confirm variants and the alert pass through Show, which pairs each label
 * with a result number and wraps the optional callback. The number of the button chosen then
 * reaches the callback on a pool thread. The class keeps no state of its own.
 */
using Engine.Dialogs;
using Engine.Java;

namespace Platform.Android.Popup;

/// <summary>
/// The popup class on the desktop: toasts and dialogs go to the window's dialog board, and a
/// dialog's button result is reported to its callback on a thread of its own, as on the phone.
/// </summary>
internal sealed class NativePopupClass() : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.nativepopup.NativePopup";
    public const string CallbackInterface = "com.quorin.nativepopup.PopupCallBack";

    public void showLongToast(JavaInstance activity, string toastText) =>
        DialogBoard.ShowToast(toastText, DialogBoard.LongToastSeconds);

    public void showShortToast(JavaInstance activity, string toastText) =>
        DialogBoard.ShowToast(toastText, DialogBoard.ShortToastSeconds);

    /// <summary>
    /// Results follow the button's role, not its label: pressing the neutral button reports 2. The
    /// two-button forms use the same 0 and 1.
    /// </summary>
    public void showConfirm(JavaInstance activity, string title, string message, string positiveButton, string negativeButton, string neutralButton, JavaProxy? callback) =>
        Show(title, message, true, callback, (positiveButton, 0), (negativeButton, 1), (neutralButton, 2));

    public void showConfirm2(JavaInstance activity, string title, string message, string yes, string no, JavaProxy? callback) =>
        Show(title, message, true, callback, (yes, 0), (no, 1));

    public void showConfirm3(JavaInstance activity, string title, string message, string yes, string no, bool cancelable, JavaProxy? callback) =>
        Show(title, message, cancelable, callback, (yes, 0), (no, 1));

    public void showAlert(JavaInstance activity, string title, string message, string ok, JavaProxy? callback) =>
        Show(title, message, true, callback, (ok, 0));

    public void dismiss() => DialogBoard.DismissAll();

    private static void Show(string title, string message, bool cancelable, JavaProxy? callback, params (string Label, int Result)[] buttons)
    {
        // Without a callback the dialog gets a null report action. The method name is passed as
        // text, so the compiler would not notice a changed spelling.
        Action<int>? report = callback == null
            ? null
            : result => _ = Task.Run(() => callback.Invoke("onComfirmResult", result));
        // A null label becomes empty text, and its button is still added.
        DialogBoard.Show(new NativeDialog(title, message, buttons.Select(b => new DialogButton(b.Label ?? string.Empty, b.Result)).ToArray(), cancelable, report));
    }
}
