/*
 * Tests the Android push service against a fake PushManager whose payload and platform number each
 * test supplies. Creating PlatformAndroidPush installs a callback proxy in the library; Register
 * then passes the activity and reads a waiting payload, and a component on the shared host object
 * reads again when the app regains focus. Calls made by the library on its own threads are posted,
 * so they reach the C# callbacks at the next engine step.
 */
using Engine.Scene;
using Packages.Tests;
using Push;
using TestSupport.Java;

namespace com.push.allinone.Tests;

public class PushTests
{
    private const string Manager = "com.quorin.pushlib.PushManager";

    /// <summary>
    /// The payload comes from a delegate that runs at every GetData, so a test can change what is
    /// pending between two reads. The engine is returned undisposed, and the caller has to dispose
    /// it.
    /// </summary>
    private static (ServiceEngine Engine, FakeJavaObject Instance) Start(Func<string?> data, int platform = 2)
    {
        var engine = new ServiceEngine();
        var instance = new FakeJavaObject(Manager, engine.Log);
        instance.Script.On("GetData", _ => data());
        var platformCode = platform;
        engine.Fake(Manager).Script.WithField("Instance", instance).OnField("Platform", () => platformCode);
        return (engine, instance);
    }

    [Fact]
    public void Register_hands_over_the_activity_and_delivers_a_pending_payload_now_and_on_focus()
    {
        var (engine, _) = Start(() => "payload-1");
        // A deconstructed variable cannot itself be declared with using, so this second one exists
        // to dispose the engine at the end of the test.
        using var _e = engine;
        var push = new PlatformAndroidPush();
        var received = new List<string>();
        push.OnReceived = (sender, data) => received.Add(data);

        // Register reads the payload once and the return of focus reads it again; losing focus
        // reads nothing. That makes two GetData calls and, as the fake never clears its payload,
        // two deliveries.
        push.Register();
        SceneGraph.SendFocus(false);
        SceneGraph.SendFocus(true);

        Assert.Equal(
            [
                "com.quorin.pushlib.PushManager.Instance",
                "com.quorin.pushlib.PushManager#EngineSetPushCallback(proxy:com.quorin.pushlib.enginesignal.PushCallback)",
                "com.quorin.pushlib.PushManager#Register(<android.app.Activity>)",
                "com.quorin.pushlib.PushManager#GetData(<android.app.Activity>)",
                "com.quorin.pushlib.PushManager#GetData(<android.app.Activity>)",
            ],
            engine.Log.Lines);
        Assert.Equal(["payload-1", "payload-1"], received);
        Assert.True(engine.Engine.Log.Contains("push 内容payload-1"));
        Assert.True(engine.Engine.Log.Contains("Push message is payload-1"));
        push.Register(); // a second registration adds no second focus reader
        Assert.Single(PlatformUtils.hostObject.GetComponents<PushOnAppFocus>());
    }

    [Fact]
    public void Nothing_is_delivered_without_a_payload_or_without_a_receiver()
    {
        string? pending = null;
        var (engine, _) = Start(() => pending);
        using var _e = engine;
        var push = new PlatformAndroidPush();
        var received = new List<string>();

        push.Register(); // no receiver set yet and a payload pending: skipped, no failure
        // This payload is read while no receiver is set and is not saved up: the receiver added
        // afterwards sees just the empty string, which is not delivered either.
        pending = "late";
        SceneGraph.SendFocus(true);
        push.OnReceived = (sender, data) => received.Add(data);
        pending = string.Empty;
        SceneGraph.SendFocus(true);

        Assert.Empty(received);
    }

    [Fact]
    public void Library_callbacks_from_its_threads_reach_the_callbacks_on_the_main_thread()
    {
        var (engine, _) = Start(() => null);
        using var _e = engine;
        var push = new PlatformAndroidPush();
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        push.OnTokenComplete = (sender, token) => seen.Add($"token {token} {Environment.CurrentManagedThreadId == main}");
        push.OnTokenError = (sender, error) => seen.Add("error " + error);
        // Register has not been called, so finding this call in the log shows that the constructor
        // installed the callback.
        var callback = (Engine.Java.JavaProxy)engine.Log.Calls.Single(c => c.Member == "EngineSetPushCallback").Args[0]!;

        var worker = new Thread(() =>
        {
            callback.Invoke("OnTokenComplete", "tok");
            callback.Invoke("OnTokenError", "bad");
            // OnReceived was left unset, so this payload must vanish without an exception and
            // without stopping the two callbacks before it.
            callback.Invoke("OnReceive", "no receiver set");
        });
        worker.Start();
        // The time limit turns a callback that waits for the main thread into a failed test; a
        // plain Join would hang, since this thread is the one being waited for.
        Assert.True(worker.Join(TimeSpan.FromSeconds(5)));
        Assert.Empty(seen); // posted, not run on the library's thread
        engine.Engine.Step();

        Assert.Equal(["token tok True", "error bad"], seen);
    }

    [Fact]
    public void The_channel_is_read_on_every_call()
    {
        var (engine, _) = Start(() => null, platform: 4);
        using var _e = engine;
        var push = new PlatformAndroidPush();

        Assert.Equal(4, push.GetPlatform());
        Assert.Equal(4, push.GetPlatform());
        // Two reads for two calls show that the number is not cached, unlike the channel in
        // AndroidUtils.
        Assert.Equal(2, engine.Log.Count("Platform"));
    }
}
