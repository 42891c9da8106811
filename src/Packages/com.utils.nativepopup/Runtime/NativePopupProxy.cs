using Engine.Java;

namespace NativePopup;

/// <summary>One dialog's result callback: the Java side calls it once, on its own thread.</summary>
public sealed class NativePopupProxy(Action<ComfirmResult>? onComfirmResultcallback) : JavaProxy("com.quorin.nativepopup.PopupCallBack")
{
    public void onComfirmResult(int result)
    {
        if (onComfirmResultcallback != null)
        {
            Loom.Post(() => onComfirmResultcallback((ComfirmResult)result));
        }
    }
}
