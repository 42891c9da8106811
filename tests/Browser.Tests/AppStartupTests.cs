/*
 * Starts the app's scene with a real browser against the fixture's cloud and drives it from both
 * ends: scripts evaluated in the page, and the window's dialogs, clipboard, audio and scene on the
 * engine's side. WithApp builds and tears down the app around each test body. Inside it,
 * PageWithVersion comes first, because a page that shows the version proves that the bridge
 * answers. The engine moves only as the test drives it, so results are waited for with Await,
 * StepUntil or RunUntil. The cloud is shared by the class and reset at each start.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine.Device;
using Engine.Dialogs;
using NativePlugin;
using Platform.WebView.Chromium;
using Platform.WebView.Plugin;
using Shell;
using TestSupport;
using TestSupport.Cloud;

namespace Browser.Tests;

/// <summary>The whole start-up in the real browser: the shell's scene against a local DevCloud.</summary>
public sealed class AppStartupTests(TestCloud fixture) : IClassFixture<TestCloud>
{
    // Starts the whole app on a platform branch against the class's DevCloud, runs the test, and ends it all.
    private void WithApp(RuntimePlatform platform, int localServerPort, Action<TestEngine, WebViewPluginHost> test)
    {
        // The fixture outlives the single test, so its state is reset before anything reads an
        // address or key from it.
        var cloud = fixture.Reset().Host;
        // The assets folder is placed beside the persistent data folder, inside the engine's own
        // test directory. The platform set here is what selects the branch of the start-up under
        // test.
        using var engine = new TestEngine(s => s with { AssetsPath = Path.Combine(s.PersistentDataPath, "..", "assets"), Version = "3.2.1", Platform = platform });
        Loom.Install();
        // Needs the engine's assets path and the running cloud, and has to be done before the
        // scene loads, since the start-up installs the page from this package.
        ShippedWebPackage.Ship(engine.Settings.AssetsPath, cloud);

        var services = new LocalServices(cloud.BaseAddress.ToString());
        // Every service address comes from the local cloud, so the start-up and the page's samples
        // talk to this machine. The upload settings also take the cloud's own public key in place
        // of the one they came with.
        var options = new AppOptions
        {
            NetworkProbeUrl = services.ProbeUrl,
            LocalServicesAddress = services.Address.ToString(),
            LocalServerPort = localServerPort,
            TtsServiceUrl = services.TtsServiceUrl,
            AsrServiceUrl = services.AsrServiceUrl,
            AgentRoomServiceUrl = services.AgentRoomServiceUrl,
            VoiceRoomUrl = services.VoiceRoomUrl,
            Upload = services.Upload with { PublicKey = cloud.PublicKey },
            WeChat = new() { LoginService = services.WeChatLoginService },
        };
        // The web view host is made first because the scene is given it, and the test keeps the
        // same object to look into the views.
        var webViews = AppScene.StartWebViews(options);
        AppScene.Load(options, webViews);
        try
        {
            test(engine, webViews);
        }
        finally
        {
            // Runs when the test fails too. The engine is disposed only at the end of the method,
            // after this block, so it can still be stepped while the browser shuts down. The web
            // server is reached through a static member and would otherwise stay for the next
            // test.
            engine.Await(webViews.DisposeAsync().AsTask());
            PlatformPlugin.DestroyWebServer();
        }
    }

    // Waits for the newest web view's page to show the version it asked for over the bridge. The
    // view comes once the browser has started, which takes seconds on a machine busy with other tests.
    private static BrowserView PageWithVersion(TestEngine engine, WebViewPluginHost webViews)
    {
        // Null both while there is no view and while the newest one is listed without its browser
        // view, so the wait below covers both stages.
        BrowserView? Page() => webViews.Views.Count > 0 ? webViews.Views[^1].View : null;
        Assert.True(engine.StepUntil(() => Page() != null), "no web view was started: " + string.Join("\n", engine.Log.Messages.TakeLast(30)));
        var page = Page()!;
        // A missing element and an element without a version both give null, which never equals
        // the app's version, so the wait simply goes on while the page loads or the bridge has yet
        // to answer.
        string? Version() => engine.Await(page.EvaluateAsync("document.getElementById('answer')?.dataset.version ?? null"))?.ToString();
        // The version can only have come from the app over the bridge, so after this the callers
        // may make bridge calls. On a timeout the last 30 log messages become the failure text.
        Assert.True(engine.StepUntil(() => Version() == AppInfo.Version, 3_000), string.Join("\n", engine.Log.Messages.TakeLast(30)));
        return page;
    }

    // Each platform branch of the start: the phones' page origins served by the web view (the
    // iOS one opened as the same host over http, which is what its page sees), and the local web
    // server of every other platform. The user agent never names the browser headless: it is the
    // browser's own followed by the app's fields on Android, the browser's alone where the app
    // gives none, and the app's fields alone on iOS and macOS (their base user agent is unset).
    [Theory]
    [InlineData(RuntimePlatform.Android, "http://appassets/", "http://appassets", true, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "hybrid://appassets/", "http://appassets", false, true)]
    [InlineData(RuntimePlatform.OSXPlayer, null, null, false, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, null, null, true, false)]
    public void The_app_starts_through_consent_check_and_install_and_the_page_gets_the_version_over_the_bridge(
        RuntimePlatform platform, string? domain, string? origin, bool browserAgent, bool appFields) =>
        WithApp(platform, 0, (engine, webViews) =>
        {
            // The origin and user agent are read from the page itself, so they are what the
            // browser really uses and not what the settings say.
            var page = PageWithVersion(engine, webViews);
            var seen = engine.Await(page.EvaluateAsync("location.origin"))?.GetString();
            var agent = engine.Await(page.EvaluateAsync("navigator.userAgent"))?.GetString() ?? string.Empty;

            // The local server's address is the page's origin and the one other origin trusted;
            // on the phones nothing serves the page locally, so nothing besides its origin is.
            Assert.True(engine.Log.Contains("domain: " + (domain ?? seen)), string.Join("\n", engine.Log.Messages.Where(m => m.StartsWith("domain", StringComparison.Ordinal))));
            Assert.Equal(origin ?? webViews.Settings.AlsoTrusted(), seen);
            Assert.Equal(origin == null ? seen : null, webViews.Settings.AlsoTrusted());
            Assert.DoesNotContain("Headless", agent, StringComparison.Ordinal);
            // Both marks must be present for the browser's own agent to count. The iOS and macOS
            // rows expect false, so there the app's fields must stand without them.
            Assert.Equal(browserAgent, agent.StartsWith("Mozilla/5.0 ", StringComparison.Ordinal) && agent.Contains(" Chrome/", StringComparison.Ordinal));
            Assert.Equal(appFields, agent.Contains(" ai-marlet ", StringComparison.Ordinal));
        });

    // The page's history begins with it, so the back key there is the app's: the quit question.
    [Fact]
    public void The_back_key_on_the_first_page_asks_whether_to_quit() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var page = PageWithVersion(engine, webViews);
            // A single entry means there is no earlier page to go back to, which is the condition
            // for the quit question.
            Assert.Equal(1, engine.Await(page.EvaluateAsync("history.length"))?.GetInt32());

            // The key takes effect on its release, and the dialog follows in a later step, hence
            // the wait.
            Engine.Input.BackKey.Release();

            Assert.True(engine.StepUntil(() => DialogBoard.Top != null, 1_000), "no dialog opened");
            Assert.Equal(("提示", "亲，确认要离开这个 APP 了吗？"), (DialogBoard.Top!.Title, DialogBoard.Top.Message));
        });

    [Fact]
    public void On_the_desktop_branch_the_page_on_the_port_the_server_really_got_gets_the_bridge()
    {
        // Another process holds the preferred port, so the server takes another one.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, and the real number can be read only once the
        // listener has started. The listener is held to the end of the test, so the port stays
        // taken while the app starts.
        squatter.Start();
        var taken = ((IPEndPoint)squatter.LocalEndpoint).Port;
        WithApp(RuntimePlatform.LinuxPlayer, taken, (engine, webViews) =>
        {
            var origin = engine.Await(PageWithVersion(engine, webViews).EvaluateAsync("location.origin"))?.GetString();
            // Shows that the server moved off the occupied port. The next check shows that trust
            // follows the port it got and not the one in the options.
            Assert.NotEqual($"http://127.0.0.1:{taken}", origin);
            Assert.Equal(origin, webViews.Settings.AlsoTrusted());

            // Trust depends on the running server: once it stops, its address is no longer
            // trusted.
            PlatformPlugin.WebServer.StopServer();
            Assert.Null(webViews.Settings.AlsoTrusted());
        });
    }

    [Fact]
    public void The_page_reads_the_clipboard_device_id_and_a_permission_and_makes_the_window_shake() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var page = PageWithVersion(engine, webViews);
            // Sends the call and waits for its answer at once, for methods that need nothing from
            // the user in between.
            string Call(string method, string fields) => Start(engine, page, method, fields)();

            // The quotes in the text check the escaping: the answer must be JSON in which each of
            // them carries a backslash.
            SystemClipboard.Text = "复制的 \"文字\"";

            Assert.Equal("{\"text\":\"复制的 \\\"文字\\\"\"}", Call("NativeGetClipBoard", "{}"));
            Assert.Equal(DeviceInfo.UniqueIdentifier, Call("NativeGetDeviceId", "{}"));
            Assert.Equal("true", Call("NativePermission", "{ type: 'camera' }"));
            Assert.Equal("{\"isSupport\":true}", Call("NativeIsSupport", "{ methodName: 'NativeVibration' }"));

            // Goes to the bridge directly and waits for no answer, so the proof of arrival is the
            // vibration recorded on the engine's side.
            engine.Await(page.EvaluateAsync("AppBridge.call(JSON.stringify({ method: 'NativeVibration', id: 90, type: 1 }))"));
            Assert.True(engine.StepUntil(() => Vibrator.Played.Count == 1, 1_000), "the vibration did not arrive");
            Assert.Equal([0L, 20L, 20L, 80L], Vibrator.Played[0].Pattern);
        });

    // Sends a bridge call from the page and returns the wait for its answer. The answer is kept in
    // the page and read back, as the page's reply comes through the same evaluation queue that an
    // awaited call would hold.
    private static Func<string> Start(TestEngine engine, BrowserView page, string method, string fields)
    {
        // A fresh name for each call keeps one answer from being read as another's. The "N" format
        // has no hyphens, so the name is a valid script identifier after "window.".
        var key = "answer" + Guid.NewGuid().ToString("N");
        // The void makes the expression undefined, so the evaluation returns at once instead of
        // waiting for the promise. The answer is stored later as the text that show makes of it.
        engine.Await(page.EvaluateAsync($"void callNative('{method}', {fields}).then(function (a) {{ window.{key} = show(a); }})"));
        string? Answer() => engine.Await(page.EvaluateAsync($"window.{key} ?? null"))?.GetString();
        // The call is already under way when this is returned. Only invoking the function waits,
        // so a test can press a panel's button between the two.
        return () =>
        {
            Assert.True(engine.StepUntil(() => Answer() != null, 2_000), method + " was not answered");
            return Answer()!;
        };
    }

    [Fact]
    public void The_pages_samples_recognise_a_drawing_and_log_in_and_share_through_the_window_panels() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var page = PageWithVersion(engine, webViews);
            // The sample request as the page's card shows it.
            string Sample(string method) => $"JSON.parse(document.querySelector('[data-method={method}] textarea').value)";

            // The model is prepared, and its answer awaited, before the drawing is sent for
            // recognition.
            Assert.Equal("true", Start(engine, page, "MLKitPrepareModel", Sample("MLKitPrepareModel"))());
            // Only the start is compared: the best candidate must be "7", while its score and the
            // other candidates are left open.
            Assert.StartsWith("{\"candidates\":[{\"text\":\"7\",\"score\":", Start(engine, page, "MLKitRecognizeInk", Sample("MLKitRecognizeInk"))(), StringComparison.Ordinal);

            // Login and share wait for their panels in the window.
            var login = Start(engine, page, "NativeWeChatLogin", Sample("NativeWeChatLogin"));
            // The answer is held back until the panel is pressed, so calling login() before this
            // point would only run into its time limit.
            Assert.True(engine.StepUntil(() => DialogBoard.Top != null, 2_000), "no consent panel");
            Assert.True(DialogBoard.Press(DialogBoard.Top!, 0));
            using (var answer = JsonDocument.Parse(login()))
            {
                Assert.Equal(200, answer.RootElement.GetProperty("code").GetInt32());
                var token = answer.RootElement.GetProperty("token").GetString()!;
                // Asks the issuing service whether it gave out this code for this app id, so a
                // made-up token with code 200 would not pass.
                Assert.True(fixture.Host.WeChatLogin.Issued(token, WeChatConfig.AppId), "the code is not the login service's: " + token);
            }

            var share = Start(engine, page, "NativeWeChatShareText", Sample("NativeWeChatShareText"));
            // Any open panel ends this wait, the login's as well, so the message check below is
            // what shows that this one belongs to the share.
            Assert.True(engine.StepUntil(() => DialogBoard.Top != null, 2_000), "no share panel");
            Assert.Contains("你好", DialogBoard.Top!.Message, StringComparison.Ordinal);
            Assert.True(DialogBoard.Press(DialogBoard.Top!, 0));
            Assert.Equal("{\"code\":200,\"error\":null}", share());
        });

    [Fact]
    public void When_the_browser_is_lost_the_app_restores_its_page_in_a_new_one() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var first = PageWithVersion(engine, webViews);
            var browser = engine.Await(webViews.BrowserAsync());

            // Ends the real browser process from outside, so the app has to notice the loss by
            // itself.
            System.Diagnostics.Process.GetProcessById(browser.ProcessId).Kill();

            // The lost view must be replaced and not joined by a second one: exactly one view is
            // listed, it has started, and it is a different object from the first.
            Assert.True(engine.StepUntil(() => webViews.Views.Count == 1 && webViews.Views[0].View is { } view && view != first, 3_000), "the web view was not restored");
            // Repeats the version check on the new view, as a view that exists does not yet prove
            // a loaded page with a working bridge.
            PageWithVersion(engine, webViews);
            Assert.True(engine.Log.Contains("遇到页面的crash了."));
        });

    [Fact]
    public void The_pages_speech_samples_speak_with_mouth_events_and_answer_with_the_uploaded_file() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var cloud = fixture.Host;
            var page = PageWithVersion(engine, webViews);
            string? Text(string script) => engine.Await(page.EvaluateAsync(script))?.ToString();
            // The configuration is sent before the speech, through the page's own buttons, so the
            // samples' text and the page's handlers are tested too.
            Text("document.querySelector('[data-method=NativeSetConfig] button').click()");
            Text("document.querySelector('[data-method=NativeTalkTts] button').click()");
            string? Reply() => Text("document.querySelector('[data-method=NativeTalkTts] .reply').textContent");

            // The output is pulled as a device would, a frame's worth each frame.
            for (var i = 0; i < 1_500 && Reply()?.Contains("code", StringComparison.Ordinal) != true; i++)
            {
                // Clock, audio and engine move together by a thirtieth of a second. At a rate of
                // 48,000, for example, each round would pull 1,600 samples. The loop's 1,500
                // rounds allow 50 seconds of engine time, and the checks below fail if no reply
                // with a code has come by then.
                engine.Clock.Advance(1.0 / 30);
                engine.Audio.Pull(Engine.Audio.AudioMixer.SampleRate / 30);
                engine.Step();
            }

            Assert.Contains("\"code\":200", Reply(), StringComparison.Ordinal);
            Assert.Contains(cloud.BaseAddress.Authority + "/cdn/", Reply(), StringComparison.Ordinal);
            // The latest session is this test's. Audio in it shows that the speech came from the
            // service and that the reply is more than a bare success code.
            Assert.NotEmpty(cloud.TextToSpeech.Sessions.Last().SentAudio);
            // The doubled backslash reaches the script as \n, which puts each event on its own
            // line.
            var events = Text("Array.from(document.querySelectorAll('#events li')).map(li => li.textContent).join('\\n')")!;
            Assert.Contains("NativeMouthType(", events, StringComparison.Ordinal);
            Assert.Contains("\"phoneme\":\"A\"", events, StringComparison.Ordinal);
        });

    [Fact]
    public void The_pages_recording_samples_recognise_the_tone_microphone_and_answer_with_uploaded_files() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var cloud = fixture.Host;
            var page = PageWithVersion(engine, webViews);
            string? Text(string script) => engine.Await(page.EvaluateAsync(script))?.ToString();
            string? Reply(string method) => Text($"document.querySelector('[data-method={method}] .reply').textContent");
            string Send(string method)
            {
                // Read before the click, because the card keeps its old text: only a reply that
                // differs from it and contains a code counts as the new one.
                var before = Reply(method);
                Text($"document.querySelector('[data-method={method}] button').click()");
                // Frames at most three times real time, so the microphone's audio does not run
                // ahead of the network by more than the sample's 30 s of recording.
                engine.RunFor(30, () => Reply(method) != before && Reply(method)?.Contains("code", StringComparison.Ordinal) == true, speed: 3);
                // A reply that is missing becomes an empty string, so the caller's check fails on
                // its content.
                return Reply(method) ?? string.Empty;
            }

            Text("document.querySelector('[data-method=NativeSetConfig] button').click()");
            // One press covers the whole recording: the final reply must hold both the recognised
            // sentence and the address of the uploaded file, while partial content arrives as
            // events.
            var recognised = Send("NativeRecordAsrCreate");
            Assert.Contains("\"code\":200", recognised, StringComparison.Ordinal);
            Assert.Contains(DevCloud.Speech.SpeechRecognitionService.Sentence, recognised, StringComparison.Ordinal);
            Assert.Contains(cloud.BaseAddress.Authority + "/cdn/", recognised, StringComparison.Ordinal);
            var events = Text("Array.from(document.querySelectorAll('#events li')).map(li => li.textContent).join('\\n')")!;
            Assert.Contains("NativeRecordAsrContent(", events, StringComparison.Ordinal);

            // The recording must have been answered as started before it is stopped. The uploaded
            // file's address is expected only in the answer to the stop.
            Assert.Contains("\"code\":200", Send("NativeSimpleRecordStart"), StringComparison.Ordinal);
            var stopped = Send("NativeSimpleRecordStop");
            Assert.Contains("\"code\":200", stopped, StringComparison.Ordinal);
            Assert.Contains(cloud.BaseAddress.Authority + "/cdn/", stopped, StringComparison.Ordinal);
        });

    [Fact]
    public void The_pages_agent_samples_start_a_conversation_get_the_bots_commands_and_stop() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var cloud = fixture.Host;
            // Only the delay is changed and the rest of the script is kept. It is set before the
            // page's start button is pressed, so it holds for this conversation.
            cloud.AgentRoom.Script = cloud.AgentRoom.Script with { EnterDelay = TimeSpan.FromMilliseconds(200) };
            var page = PageWithVersion(engine, webViews);
            string? Text(string script) => engine.Await(page.EvaluateAsync(script))?.ToString();
            string? Reply(string method) => Text($"document.querySelector('[data-method={method}] .reply').textContent");
            string Events() => Text("Array.from(document.querySelectorAll('#events li')).map(li => li.textContent).join('\\n')")!;

            Text("document.querySelector('[data-method=NativeStartCozeAgent] button').click()");
            // This card shows the bare number, so the whole text is compared, unlike the JSON
            // replies of other samples.
            engine.RunUntil(() => Reply("NativeStartCozeAgent") == "200", "the start was answered 200");
            Text("document.querySelector('[data-method=NativeUpdateCozeAgent] button').click()");
            engine.RunUntil(() => Reply("NativeUpdateCozeAgent") == "200", "the update was answered 200");
            // The 200 only says that the update was accepted. The bot's words come later as
            // events, so they need a wait of their own.
            engine.RunUntil(() => Events().Contains("今天天气怎么样", StringComparison.Ordinal), "the bot's answer to the update reached the page");

            var events = Events();
            Assert.Contains("NativeAgentCommand(", events, StringComparison.Ordinal);
            Assert.Contains("你好", events, StringComparison.Ordinal);
            // Kept in a variable so that the wait after the stop looks at this very session.
            var session = cloud.AgentRoom.Sessions.Last();
            Assert.Equal(("demo-room", "page-user", "devcloud-app"), (session.RoomId, session.UserId, session.AppId));
            Text("document.querySelector('[data-method=NativeStopCozeAgent] button').click()");
            // Waits for the cloud to see the session end, not for the page's reply, which alone
            // would not prove that the room was left.
            engine.RunUntil(() => session.Ended, "the stop left the room");
        });

    [Fact]
    public void The_pages_video_start_sample_joins_with_the_camera_and_shows_both_views_and_the_stop_leaves() =>
        WithApp(RuntimePlatform.Android, 0, (engine, webViews) =>
        {
            var cloud = fixture.Host;
            // The other side of the call is set up before the page joins. Its voice is 16,000 zero
            // samples, which is silence, so only its camera gives the test something to see.
            cloud.VoiceRoom.PeerEnabled = true;
            cloud.VoiceRoom.PeerVoice = new float[16_000];
            cloud.VoiceRoom.PeerCamera = new DevCloud.VoiceRoom.PeerCamera(640, 360, 15);
            try
            {
                var page = PageWithVersion(engine, webViews);
                string? Text(string script) => engine.Await(page.EvaluateAsync(script))?.ToString();
                // Two cards carry this method, and index 1 takes the second. The check of its text
                // area below makes sure that it is the one with video before it is pressed.
                const string VideoCard = "document.querySelectorAll('[data-method=NativeStartRTC]')[1]";
                // False while the object is missing, has no image component or has no texture yet,
                // so it turns true only when a picture is really there.
                bool Shows(string view) => Engine.Scene.SceneGraph.Find(view)?.GetComponent<Engine.UI.UiImage>() is { Texture: not null };
                // Success is code 0 for these calls, not 200 as in the other samples.
                bool Answered(string card) => Text(card + ".querySelector('.reply').textContent")?.Contains("\"code\":0", StringComparison.Ordinal) == true;

                Assert.Contains("\"video\": true", Text(VideoCard + ".querySelector('textarea').value"), StringComparison.Ordinal);
                Text(VideoCard + ".querySelector('button').click()");
                // The reply and the pictures can come in any order, so one wait asks for all
                // three.
                engine.RunUntil(() => Answered(VideoCard) && Shows("0") && Shows("9000"), "the video start showed both views");
                Assert.Equal(Assets.Scripts.RTC.VideoCanvasLayout.CanvasName, Engine.Scene.SceneGraph.Find("9000")!.Parent!.Name);

                Text("document.querySelector('[data-method=NativeStopRTC] button').click()");
                engine.RunUntil(() => Answered("document.querySelector('[data-method=NativeStopRTC]')"), "the stop was answered");
                // The page's user must be gone from the room on the cloud's side as well. The
                // check names one member, since others may still be there.
                Assert.DoesNotContain(cloud.VoiceRoom.MembersOf("demo-video"), m => m.Uid == 1002);
            }
            finally
            {
                // The room belongs to the shared cloud, so the camera is taken away again even
                // when the test fails.
                cloud.VoiceRoom.PeerCamera = null;
            }
        });
}
