using NativePopup;
using Packages.Tests;
using TestSupport.Java;

namespace com.utils.nativepopup.Tests;

public class NativePopupTests
{
    private const string Popup = "com.quorin.nativepopup.NativePopup";

    [Fact]
    public void Each_operation_calls_its_static_method_and_each_result_reaches_its_own_callback_on_the_main_thread()
    {
        using var engine = new ServiceEngine();
        // Answers are taken in the order the dialogs are shown, so showConfirm2 gets 1 (Negative),
        // showConfirm3 gets 0 (Positive), showAlert gets 3 and showConfirm gets 2 (Neutral). The
        // alert's callback has no parameter, so its 3 is not seen.
        var answers = new Queue<int>([1, 0, 3, 2]);
        // The number after the delivery kind is the zero-based position of the callback proxy in
        // the Java arguments. For showConfirm2 the activity is 0, four texts are 1 to 4 and the
        // proxy is 5; showConfirm3 has one more argument, the cancelable flag, so its proxy is 6.
        engine.Fake(Popup).Script
            .On("showConfirm2", call => call.CallProxy(ProxyDelivery.WorkerThread, 5, "onComfirmResult", answers.Dequeue()))
            .On("showConfirm3", call => call.CallProxy(ProxyDelivery.WorkerThread, 6, "onComfirmResult", answers.Dequeue()))
            .On("showAlert", call => call.CallProxy(ProxyDelivery.WorkerThread, 4, "onComfirmResult", answers.Dequeue()))
            .On("showConfirm", call => call.CallProxy(ProxyDelivery.WorkerThread, 6, "onComfirmResult", answers.Dequeue()));
        var popup = new PlatformAndroidNativePopupImpl();
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<string>();

        popup.ShowConfirm("提示", "亲，确认要离开这个 APP 了吗？", "确认", "再用用", r => seen.Add("two " + r));
        popup.ShowConfirm("t", "m", "yes", "no", false, r => seen.Add("cancelable " + r));
        popup.ShowAlert("t", "m", "ok", () => seen.Add("alert " + (Environment.CurrentManagedThreadId == main)));
        popup.ShowConfirm("t", "m", "p", "n", "u", r => seen.Add("three " + r));
        popup.ShowShortToast("短");
        popup.ShowLongToast("长");
        popup.Dismiss();
        // Nothing may have reached a callback yet: answers wait for Deliver() and do not run on
        // the worker thread or inside the Show call.
        Assert.Empty(seen);
        engine.Deliver();

        // The four answers come on four threads: their order is theirs.
        Assert.Equal(new[] { "two Negative", "cancelable Positive", "alert True", "three Neutral" }.Order(), seen.Order());
        // The log keeps call order even though the answers don't, so it is compared unsorted, and
        // it shows which overload maps to which Java method.
        Assert.Equal(
            [
                "com.quorin.nativepopup.NativePopup.showConfirm2(<android.app.Activity>, \"提示\", \"亲，确认要离开这个 APP 了吗？\", \"确认\", \"再用用\", proxy:com.quorin.nativepopup.PopupCallBack)",
                "com.quorin.nativepopup.NativePopup.showConfirm3(<android.app.Activity>, \"t\", \"m\", \"yes\", \"no\", false, proxy:com.quorin.nativepopup.PopupCallBack)",
                "com.quorin.nativepopup.NativePopup.showAlert(<android.app.Activity>, \"t\", \"m\", \"ok\", proxy:com.quorin.nativepopup.PopupCallBack)",
                "com.quorin.nativepopup.NativePopup.showConfirm(<android.app.Activity>, \"t\", \"m\", \"p\", \"n\", \"u\", proxy:com.quorin.nativepopup.PopupCallBack)",
                "com.quorin.nativepopup.NativePopup.showShortToast(<android.app.Activity>, \"短\")",
                "com.quorin.nativepopup.NativePopup.showLongToast(<android.app.Activity>, \"长\")",
                "com.quorin.nativepopup.NativePopup.dismiss()",
            ],
            engine.Log.Lines);
    }

    /// <summary>
    /// Each row pairs a Java method with its proxy position and the overload that must reach it
    /// with a null callback.
    /// </summary>
    public static TheoryData<string, int, Action<PlatformAndroidNativePopupImpl>> DialogsWithoutCallbacks => new()
    {
        { "showAlert", 4, p => p.ShowAlert("t", "m", "ok", null) },
        { "showConfirm", 6, p => p.ShowConfirm("t", "m", "p", "n", "u", null) },
        { "showConfirm2", 5, p => p.ShowConfirm("t", "m", "yes", "no", null) },
        { "showConfirm3", 6, p => p.ShowConfirm("t", "m", "yes", "no", true, null) },
    };

    [Theory]
    [MemberData(nameof(DialogsWithoutCallbacks))]
    public void A_dialog_without_a_callback_closes_quietly(string method, int proxyIndex, Action<PlatformAndroidNativePopupImpl> show)
    {
        using var engine = new ServiceEngine();
        engine.Fake(Popup).Script.On(method, call => call.CallProxy(ProxyDelivery.WorkerThread, proxyIndex, "onComfirmResult", 0));

        show(new PlatformAndroidNativePopupImpl());
        engine.Deliver(); // the answer is handed to the main thread and that frame has run

        Assert.Single(engine.Log.Deliveries);
        // An exception thrown while handling the answer, such as a call through the null callback,
        // would leave this delivery faulted.
        Assert.True(engine.Log.Deliveries[0].IsCompletedSuccessfully);
        Assert.DoesNotContain(engine.Engine.Log.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }
}
