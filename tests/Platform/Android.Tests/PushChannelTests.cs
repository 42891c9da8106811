/*
 * Follows one device's connection to the push service from registration to the end of the engine's
 * run. The library is registered with the test cloud's address, given a callback and told to
 * register; Send then plays the app's server and posts notifications over HTTP. The callbacks come
 * on another thread and are taken from the recorder in order, so each one expected must be
 * consumed before the next is checked. Polling covers connecting, reconnecting and disconnecting,
 * which have no callback here.
 */
using System.Net.Http.Headers;
using System.Text;
using DevCloud;
using DevCloud.Push;
using Engine.Java;
using Platform.Android.OneKeyLogin;
using Platform.Android.Push;
using TestSupport;
using TestSupport.Cloud;

namespace Platform.Android.Tests;

/// <summary>The push library's connection to the push service: notifications while the app runs, and its end with the run.</summary>
public sealed class PushChannelTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    private readonly TestCloud _cloud = cloud.Reset();

    [Fact]
    public void Once_registered_the_device_hears_notifications_on_the_librarys_thread_across_a_restart_of_the_service_until_the_run_ends()
    {
        // Disposed by hand rather than with using, because the last assertion needs the run to be
        // over while the test goes on.
        var engine = new TestEngine();
        try
        {
            AndroidClasses.Register(new PushSettings { Token = "device-7", Service = _cloud.Host.BaseAddress.ToString() }, new OneClickLoginSettings());
            using var manager = new JavaClass(PushManagerClass.Name);
            using var push = manager.GetStatic<JavaObject>("Instance");
            using var player = new JavaClass(AndroidPlayerClass.Name);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            var callback = new Recorder(PushManagerClass.CallbackInterface);
            // The callback is set before Register so that the token report has somewhere to go.
            push.Call("EngineSetPushCallback", callback);
            push.Call("Register", activity);
            push.Call("Register", activity); // again, as the app does on a resume: still one connection
            // Both Register calls report a token. Both reports are taken here, or the Next after
            // Send would return one of them instead of OnReceive.
            Assert.Equal("OnTokenComplete", callback.Next().Method);
            Assert.Equal("OnTokenComplete", callback.Next().Method);
            Assert.True(Polling.Until(() => _cloud.Host.Push.IsConnected("device-7"), () => { }), "the device did not connect");

            // A count of 1 also shows that registering twice didn't open a second connection for
            // the token.
            Assert.Equal("""{"delivered":1}""", Send("""{"token":"device-7","payload":"/news?id=1&t=你好"}"""));

            var (method, args, thread) = callback.Next();
            Assert.Equal(("OnReceive", "/news?id=1&t=你好"), (method, (string)args[0]!));
            Assert.NotEqual(Environment.CurrentManagedThreadId, thread);

            // Stopping the service breaks the connection, and the library has to restore it
            // without a new Register call. The wait is given 20 seconds for that.
            _cloud.Host.Stop();
            _cloud.Host.Start();
            Assert.True(Polling.Until(() => _cloud.Host.Push.IsConnected("device-7"), () => { }, seconds: 20), "the device did not connect again");
            Assert.Equal("""{"delivered":1}""", Send("""{"token":"device-7","payload":"again"}"""));
            // The next callback is already the notification, so reconnecting must not report the
            // token again.
            Assert.Equal("again", (string)callback.Next().Args[0]!);
        }
        finally
        {
            engine.Dispose();
        }

        Assert.True(Polling.Until(() => !_cloud.Host.Push.IsConnected("device-7"), () => { }), "the connection outlived the run");
    }

    private string Send(string body)
    {
        using var http = new HttpClient { BaseAddress = _cloud.Host.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, PushService.SendPath) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", DevCloudOptions.DefaultPushServerKey);
        // The request runs on a pool thread, so its awaits don't need the calling thread, which is
        // blocked in GetResult until the reply is read.
        return Task.Run(async () =>
        {
            using var reply = await http.SendAsync(request);
            return await reply.Content.ReadAsStringAsync();
        }).GetAwaiter().GetResult();
    }
}
