/*
 * Shows toasts and dialogs through static calls on one Java class, which is opened on first use
 * and then kept by the instance. The context is fetched anew for each toast or dialog. Each dialog
 * gets its own NativePopupProxy, which carries the pressed button back to the caller's callback,
 * and the three ShowConfirm overloads each map to a differently named Java method.
 */
using Engine.Java;

namespace NativePopup;

/// <summary>Native toasts and dialogs over the Android popup class <c>com.quorin.nativepopup.NativePopup</c>.</summary>
public class PlatformAndroidNativePopupImpl : INativePopup
{
    public const string PopupClass = "com.quorin.nativepopup.NativePopup";

    private JavaClass? nativePopup;

    public void ShowLongToast(string toastText) => Popup.CallStatic("showLongToast", AndroidUtils.Context, toastText);

    public void ShowShortToast(string toastText) => Popup.CallStatic("showShortToast", AndroidUtils.Context, toastText);

    public void ShowConfirm(string title, string message, string positiveButton, string negativeButton, string neutralButton, Action<ComfirmResult>? onButtonClick) =>
        Popup.CallStatic("showConfirm", AndroidUtils.Context, title, message, positiveButton, negativeButton, neutralButton, new NativePopupProxy(onButtonClick));

    public void ShowConfirm(string title, string message, string yes, string no, Action<ComfirmResult>? onButtonClick) =>
        Popup.CallStatic("showConfirm2", AndroidUtils.Context, title, message, yes, no, new NativePopupProxy(onButtonClick));

    public void ShowConfirm(string title, string message, string yes, string no, bool cancelable, Action<ComfirmResult>? onButtonClick) =>
        Popup.CallStatic("showConfirm3", AndroidUtils.Context, title, message, yes, no, cancelable, new NativePopupProxy(onButtonClick));

    /// <summary>
    /// The button's number is dropped, as the alert's callback takes no argument. A null callback
    /// is passed on as null instead of being wrapped, so the proxy posts nothing to the main
    /// thread.
    /// </summary>
    public void ShowAlert(string title, string message, string ok, Action? onButtonClick) =>
        Popup.CallStatic("showAlert", AndroidUtils.Context, title, message, ok, new NativePopupProxy(onButtonClick == null ? null : _ => onButtonClick()));

    public void Dismiss() => Popup.CallStatic("dismiss");

    private JavaClass Popup => nativePopup ??= new JavaClass(PopupClass);
}
