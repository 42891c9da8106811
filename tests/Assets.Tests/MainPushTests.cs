/*
 * Checks how a push token, a launch payload, a live notification and a deep link become scripts
 * for the page. Each test starts an app harness over the shared cloud and posts CallOnLoaded for
 * the home page, since that first load is what sets push going. The engine is then stepped before
 * the recorded scripts are compared with the exact text expected.
 */
using System.Net.Http.Headers;
using System.Text;
using DevCloud;
using DevCloud.Push;
using Engine.Device;
using Engine.Scene;
using Platform.Android.Push;
using TestSupport;
using TestSupport.Cloud;

namespace Assets.Tests;

public sealed class MainPushTests(TestCloud cloud) : IClassFixture<TestCloud>
{
    [Fact]
    public void The_first_load_registers_push_and_reports_the_token_changed_then_unchanged_in_the_next_run()
    {
        // Both runs use this one preferences file, and the first harness is disposed before the
        // second opens it. That is how the second run can know "tok-1" already and report false as
        // the last argument.
        using var prefs = new TempFolder();
        var file = prefs.Combine("prefs.json");
        string TokenScript(AppHarness app)
        {
            app.Start();
            app.Plugin.Post("CallOnLoaded", AppHarness.Home);
            // The result is not checked here: if 200 steps bring no token script, Single below
            // throws. It also throws if the token was reported twice.
            app.Engine.StepUntil(() => app.Scripts.Any(s => s.Contains("NativePushTokenUpdate", StringComparison.Ordinal)), 200);
            return app.Scripts.Single(s => s.Contains("NativePushTokenUpdate", StringComparison.Ordinal));
        }

        using (var first = new AppHarness(cloud, preferencesFile: file))
        {
            Assert.Equal("""if(window.NativePushTokenUpdate)window.NativePushTokenUpdate("tok-1",2,2,true)""", TokenScript(first));
            Assert.True(first.Main.isAlreadyHasToken);
            SceneGraph.SendPause(false); // a resume after the token: no second registration
            first.Engine.Step(3);
            Assert.Contains(first.Engine.Log.Messages, m => m == "用户已经获取过push token了.");
        }

        using var second = new AppHarness(cloud, preferencesFile: file);
        Assert.Equal("""if(window.NativePushTokenUpdate)window.NativePushTokenUpdate("tok-1",2,2,false)""", TokenScript(second));
    }

    [Fact]
    public void A_payload_that_opened_the_app_reaches_the_navigator_escaped_and_deep_links_reach_the_page()
    {
        // The payload is form-encoded before it goes into the script: the space becomes "+" and
        // "&" becomes "%26", giving "a+b%26c".
        using var app = new AppHarness(cloud, push: new PushSettings { Token = "t", Channel = 0, Payload = "a b&c" });
        app.Start();

        app.Plugin.Post("CallOnLoaded", AppHarness.Home);
        app.Engine.Step(2);
        // A deep link is not form-encoded like a payload. Only its quotes are escaped for the
        // script string, so x="1" arrives as x=\"1\".
        AppInfo.OpenDeepLink("app://open?x=\"1\"");

        Assert.Contains("""if(window.NativePushNavigator)window.NativePushNavigator("a+b%26c")""", app.Scripts);
        Assert.Contains("""if(window.DeepLinkActivated)window.DeepLinkActivated("app://open?x=\"1\"")""", app.Scripts);
    }

    [Fact]
    public void A_notification_sent_to_the_device_while_the_app_runs_reaches_the_navigator()
    {
        // Service points the device at the test's own cloud, which the send below also posts to.
        using var app = new AppHarness(cloud, push: new PushSettings { Token = "device-9", Channel = 0, Service = cloud.Host.BaseAddress.ToString() });
        app.Start();
        app.Plugin.Post("CallOnLoaded", AppHarness.Home);
        // The device must be connected before the send, so that the notification has a live
        // connection to travel on.
        Assert.True(app.Engine.StepUntil(() => app.Cloud.Push.IsConnected("device-9")), "the device did not connect");

        using var http = new HttpClient { BaseAddress = app.Cloud.BaseAddress };
        using var send = new HttpRequestMessage(HttpMethod.Post, PushService.SendPath) { Content = new StringContent("""{"token":"device-9","payload":"a b&c"}""", Encoding.UTF8, "application/json") };
        send.Headers.Authorization = new AuthenticationHeaderValue("Bearer", DevCloudOptions.DefaultPushServerKey);
        using var reply = app.Engine.Await(http.SendAsync(send));
        Assert.True(reply.IsSuccessStatusCode);

        Assert.True(app.Engine.StepUntil(() => app.Scripts.Contains("""if(window.NativePushNavigator)window.NativePushNavigator("a+b%26c")""")), "the notification did not reach the page");
    }
}
