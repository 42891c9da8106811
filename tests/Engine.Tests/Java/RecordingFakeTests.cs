/*
 * Tests the recording fakes that stand in for Java classes in other tests. A FakeJavaClass is
 * scripted with fields, method answers and proxy callbacks, then registered and used through the
 * normal bridge. Its log gathers each call as a line of text and each proxy callback as a delivery
 * that can be awaited. The proxy tests vary when and on which thread a callback runs, including
 * one that is never made.
 */
using Engine.Java;
using Engine.Threading;
using TestSupport;
using TestSupport.Java;

namespace Engine.Tests.Java;

public class RecordingFakeTests
{
    [Fact]
    public void Fakes_log_classes_methods_and_arguments_in_order()
    {
        using var engine = new TestEngine();
        var log = new JavaCallLog();
        var fake = new FakeJavaClass("com.example.Share", log);
        fake.Script.WithField("VERSION", 3).On("count", _ => 2);
        JavaRuntime.Register(fake);

        using (var share = new JavaClass("com.example.Share"))
        using (var target = new JavaObject("com.example.Share", "x"))
        {
            Assert.Equal(3, share.GetStatic<int>("VERSION"));
            // The mixed arguments exercise the log's formatting: arrays in brackets, an L for
            // longs, an f for floats, bare null, and quotes that keep an empty string visible.
            Assert.Equal(2, share.CallStatic<int>("count", new long[] { 1, 2 }, 1.5f, (string?)null, ""));
            share.CallStatic("open", target, 4L);
            target.Call("close", true);
            share.SetStatic("VERSION", 4);
            Assert.Equal(4, share.GetStatic<int>("VERSION"));
        }

        // Static members are written with a dot and instance calls with #. Creating an object logs
        // a line while opening the class does not, and a field read is told from a write by the
        // missing = sign.
        Assert.Equal(
            [
                "new com.example.Share(\"x\")",
                "com.example.Share.VERSION",
                "com.example.Share.count([1L, 2L], 1.5f, null, \"\")",
                "com.example.Share.open(<com.example.Share>, 4L)",
                "com.example.Share#close(true)",
                "com.example.Share.VERSION = 4",
                "com.example.Share.VERSION",
            ],
            log.Lines);
        Assert.Equal(0, JavaRuntime.OpenHandles);
    }

    [Theory]
    [InlineData(ProxyDelivery.Inline)]
    [InlineData(ProxyDelivery.WorkerThread)]
    [InlineData(ProxyDelivery.Delayed)]
    public void Fakes_call_proxies_back_the_way_they_are_told(ProxyDelivery delivery)
    {
        using var engine = new TestEngine();
        var fake = new FakeJavaClass("com.example.Login");
        fake.Script.Delay = TimeSpan.FromMilliseconds(20);
        fake.Script.On("login", c => c.CallProxy(delivery, 0, "onResult", "token"));
        JavaRuntime.Register(fake);
        var callback = new ResultCallback();

        // The class handle is closed before a delayed or worker delivery need have run, so the
        // callback must not depend on it.
        using (var login = new JavaClass("com.example.Login"))
        {
            login.CallStatic("login", callback);
        }

        // Frames are stepped while waiting. All is also true for an empty list, and the Single
        // call below is what makes sure a delivery was recorded.
        Assert.True(engine.StepUntil(() => fake.Log.Deliveries.All(d => d.IsCompleted), 5_000));
        // An exception thrown inside the callback would be held by the delivery, so it is checked
        // before the result.
        Assert.Null(fake.Log.Deliveries.Single().Exception);
        Assert.Equal("token", callback.Result);
        // Only inline delivery runs within the caller's own call on the main thread; the other two
        // arrive elsewhere.
        Assert.Equal(delivery == ProxyDelivery.Inline, callback.OnMainThread);
    }

    [Fact]
    public void A_fake_can_leave_a_proxy_uncalled()
    {
        using var engine = new TestEngine();
        var fake = new FakeJavaClass("com.example.Login");
        fake.Script.On("login", c => c.CallProxy(ProxyDelivery.Never, 0, "onResult", "token"));
        JavaRuntime.Register(fake);
        var callback = new ResultCallback();

        using (var login = new JavaClass("com.example.Login"))
        {
            login.CallStatic("login", callback);
        }

        // Thirty frames give a wrongly made callback a chance to show up. The delivery is still
        // recorded, but stays incomplete, so code that waits for all deliveries would not finish.
        engine.Step(30);
        Assert.Null(callback.Result);
        Assert.False(fake.Log.Deliveries.Single().IsCompleted);
    }

    [Fact]
    public void A_fake_field_can_fail_and_an_unscripted_one_is_missing()
    {
        using var engine = new TestEngine();
        var fake = new FakeJavaClass("com.example.Broken");
        fake.Script.OnField("Instance", () => throw new JavaException("java.lang.IllegalStateException", "not ready"));
        JavaRuntime.Register(fake);
        using var broken = new JavaClass("com.example.Broken");

        // The scripted exception keeps its Java class name on the way out, whereas a field with no
        // script gets the bridge's own missing-field error.
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => broken.GetStatic<JavaObject>("Instance")).JavaClassName);
        Assert.Equal(JavaException.NoSuchField, Assert.Throws<JavaException>(() => broken.GetStatic<int>("Other")).JavaClassName);
    }

    private sealed class ResultCallback() : JavaProxy("com.example.ResultCallback")
    {
        public string? Result { get; private set; }

        public bool OnMainThread { get; private set; }

        public void onResult(string result)
        {
            // The thread is noted inside the callback, since that is the only place where it can
            // be observed.
            OnMainThread = MainThread.IsCurrent;
            Result = result;
        }
    }
}
