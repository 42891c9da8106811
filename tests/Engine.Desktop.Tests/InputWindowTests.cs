/*
 * Sends real key presses and mouse clicks to a DesktopWindow and checks where they end up: in a
 * web page, a panel button, a dialog's input line or the picture picker. A test first builds a
 * TestEngine and its page or panel, then opens the window and steps a few frames before XdoTool
 * sends anything. Two tests run a real page, served by PageHost and opened by LoadedPage, which
 * answers through AppBridge.call. The others put a RecordingPage under the panel and read its list
 * to prove that nothing leaked through, or what came through once the panel was gone.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Dialogs;
using Engine.Imaging;
using Engine.Input;
using Engine.Java;
using Engine.Scene;
using Engine.UI;
using Engine.Web;
using Platform.Android.Media;
using Platform.WebView.Plugin;
using TestSupport;
using WebView;

namespace Engine.Desktop.Tests;

/// <summary>
/// Real keys and clicks on the display (xdotool), while frames run at about 30 a second: what the
/// page and the panels get of them, in order, however short.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed partial class InputWindowTests : IDisposable
{
    /// <summary>
    /// Holds the picker test's pictures. xunit builds a new instance of the class for each test, so
    /// tests do not share it.
    /// </summary>
    private readonly TempFolder _folder = new();

    /// <summary>
    /// Runs before the test body, so DISPLAY is already set when the test creates its
    /// DesktopWindow.
    /// </summary>
    public InputWindowTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    public void Dispose() => _folder.Dispose();

    // A web view host serving html as the app's index page.
    private static WebViewPluginHost PageHost(TestEngine engine, string html)
    {
        var webRoot = Path.Combine(engine.Settings.PersistentDataPath, "webserver");
        Directory.CreateDirectory(webRoot);
        File.WriteAllText(Path.Combine(webRoot, "index.html"), html, System.Text.Encoding.UTF8);
        var host = new WebViewPluginHost(new WebViewPluginSettings { VirtualHost = "inputapp", WebRoot = webRoot });
        WebViewPluginClasses.Register(host);
        // The caller owns the host and has to dispose it while its engine still runs.
        return host;
    }

    // A visible web view over the window with the index page loaded; what the page sends goes to report.
    private static WebViewObject LoadedPage(TestEngine engine, Action<string> report)
    {
        var view = new SceneObject("WebViewObject").AddComponent<WebViewObject>();
        view.Init(cb: report, ua: "input test");
        // Frames must keep running while the view starts and loads, so both waits step the engine
        // instead of sleeping. Returning before progress reaches 100 would let a test send input
        // to a page whose listeners are not there yet.
        Assert.True(engine.StepUntil(view.IsInitialized, 3000));
        view.SetVisibility(true);
        view.LoadURL("http://inputapp/");
        Assert.True(engine.StepUntil(() => view.Progress() == 100, 3000));
        return view;
    }

    /// <summary>
    /// Sends one long run of input and compares the page's whole event log as a single string, so a
    /// lost, doubled or reordered event fails the test. The text left in the input field is checked
    /// as well, since correct events could still edit it wrongly.
    /// </summary>
    [WindowInputFact]
    public void Keys_with_modifiers_repeats_a_double_click_and_notches_reach_the_page_exactly_as_typed()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        // The script logs a key press as "down", code, key and the modifier letters C, S and A.
        // Without modifiers the entry ends in a space, as in "down KeyA a ", and a repeat
        // therefore has two: "down KeyZ z  repeat". The 4000 pixel block makes the page taller
        // than the screen, so there is something to scroll.
        var host = PageHost(engine,
            "<body style=\"margin:0\"><input id=\"t\" style=\"position:absolute;left:0;top:0;width:300px;height:40px\">" +
            "<div style=\"height:4000px\"></div><script>window.events=[];const m=e=>(e.ctrlKey?'C':'')+(e.shiftKey?'S':'')+(e.altKey?'A':'');" +
            "addEventListener('keydown',e=>events.push('down '+e.code+' '+e.key+' '+m(e)+(e.repeat?' repeat':'')));" +
            "addEventListener('keyup',e=>events.push('up '+e.key));" +
            "addEventListener('mousedown',e=>events.push('press '+e.button+' '+e.detail));" +
            "addEventListener('dblclick',e=>events.push('dblclick '+e.detail));" +
            "addEventListener('wheel',e=>events.push('wheel '+e.deltaY));</script></body>");
        try
        {
            string? report = null;
            var view = LoadedPage(engine, text => report = text);
            var backKeys = 0;
            BackKey.Released += () => backKeys++;

            using var window = new DesktopWindow(engine.Host, "input");
            engine.Step(5);
            // The point lies inside the 300x40 input field, so the clicks also give it the focus
            // that the typing below needs. At 80 ms apart they count as a double click: detail 1,
            // then 2, then dblclick.
            XdoTool.Run(engine, [.. XdoTool.MoveTo(new Vector2(100, 20)), "click", "--repeat", "2", "--delay", "80", "1"]);
            XdoTool.Run(engine, "type", "--delay", "20", "abcdefgh");
            // "Q" and six Backspaces at once, well inside one frame: they must keep their order.
            XdoTool.Run(engine, "type", "--delay", "0", "Q");
            // The field holds "abcdefghQ" if the order was kept; six deletions leave "abc". A
            // Backspace overtaking the Q would leave a different text.
            XdoTool.Run(engine, "key", "--delay", "0", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
            // Shift+x appends "X". Ctrl+a selects the text and Right collapses the selection to
            // its end, without which the z typed next would replace everything. Escape belongs to
            // the back key and must not appear in the page's log.
            XdoTool.Run(engine, "key", "shift+x", "ctrl+a", "ctrl+c", "Right", "Escape");
            // Held long enough for the key repeat to start, which gives one plain press, several
            // repeats and one release.
            XdoTool.Run(engine, "keydown", "z", "sleep", "1.2", "keyup", "z");
            // These characters have no physical key, so their code is empty and the log shows two
            // spaces: "down  中 ".
            XdoTool.Run(engine, "type", "中文");
            // The page must see the key as Tab with shift held, although X11 has a separate key
            // symbol for that combination.
            XdoTool.Run(engine, "key", "shift+Tab");
            // Buttons 5 and 4 are the wheel's notches down and up. They must arrive as deltaY 100,
            // 100 and -100.
            XdoTool.Run(engine, [.. XdoTool.MoveTo(new Vector2(180, 400)), "click", "5", "click", "5", "click", "4"]);

            // The field is a single line, so the first newline in the report safely parts its
            // value from the event log.
            view.EvaluateJS("AppBridge.call(document.getElementById('t').value+'\\n'+events.join('|'))");
            Assert.True(engine.StepUntil(() => report != null, 3000), "the page did not report");
            var lines = report!.Split('\n');
            // How often the held key repeats varies from run to run, so the repeats shrink to one
            // fixed mark before the comparison.
            var seen = Repeats().Replace(lines[1], "|(held z)");
            // The modifier is released before the letter, which is why a press logged as "Q" with
            // S ends as "up Shift" and then a small "up q".
            Assert.Equal(
                "press 0 1|press 0 2|dblclick 2|" +
                "down KeyA a |up a|down KeyB b |up b|down KeyC c |up c|down KeyD d |up d|down KeyE e |up e|down KeyF f |up f|down KeyG g |up g|down KeyH h |up h|" +
                "down ShiftLeft Shift S|down KeyQ Q S|up Shift|up q|" +
                "down Backspace Backspace |up Backspace|down Backspace Backspace |up Backspace|down Backspace Backspace |up Backspace|" +
                "down Backspace Backspace |up Backspace|down Backspace Backspace |up Backspace|down Backspace Backspace |up Backspace|" +
                "down ShiftLeft Shift S|down KeyX X S|up Shift|up x|down ControlLeft Control C|down KeyA a C|up Control|up a|" +
                "down ControlLeft Control C|down KeyC c C|up Control|up c|down ArrowRight ArrowRight |up ArrowRight|" +
                "down KeyZ z |(held z)|up z|down  中 |up 中|down  文 |up 文|down ShiftLeft Shift S|down Tab Tab S|up Shift|up Tab|" +
                "wheel 100|wheel 100|wheel -100",
                seen);
            // Counted in the raw log, because the repeats are already folded together in the other
            // string.
            var zs = Regex.Count(lines[1], "down KeyZ z  repeat");
            Assert.True(zs >= 3, $"a key held for 1.2 s repeated {zs} times");
            // The first press types a z too, hence one more than the repeats: with 20 repeats the
            // field holds 21.
            Assert.Equal("abcX" + new string('z', zs + 1) + "中文", lines[0]);
            // The single Escape came out as the back key once, and the log above has no trace of
            // it.
            Assert.Equal(1, backKeys);
        }
        finally
        {
            // The window, declared inside the try block, is already closed here, while the engine
            // is still alive to be stepped until the host has ended. In a finally block, so a
            // failed assertion does not leave the host running.
            engine.Await(host.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Escape has two meanings, and full screen takes precedence: the first press must end it
    /// without counting as the back key, the second must count.
    /// </summary>
    [WindowInputFact]
    public void Escape_first_ends_the_full_screen_a_click_on_the_page_asked_for_then_is_the_back_key()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        // Browsers grant requestFullscreen only in answer to a user's action, so this also shows
        // that the click arrives as a real one.
        var host = PageHost(engine,
            "<body style=\"margin:0\"><div id=\"d\" style=\"height:640px;background:#08f\" " +
            "onclick=\"this.requestFullscreen()\"></div></body>");
        try
        {
            string? report = null;
            var view = LoadedPage(engine, text => report = text);
            var backKeys = 0;
            BackKey.Released += () => backKeys++;
            using var window = new DesktopWindow(engine.Host, "full screen");
            engine.Step(5);
            var page = WebSurfaces.All.Single();

            XdoTool.Run(engine, [.. XdoTool.MoveTo(new Vector2(180, 300)), "click", "1"]);
            Assert.True(engine.StepUntil(() => page.FullScreen, 3000), "the page did not go full screen");
            XdoTool.Run(engine, "key", "Escape");
            Assert.True(engine.StepUntil(() => !page.FullScreen, 3000));
            // Asks the page itself, not just the surface's flag: String(null) gives "null" once no
            // element is full screen.
            view.EvaluateJS("AppBridge.call(String(document.fullscreenElement))");
            Assert.True(engine.StepUntil(() => report != null, 3000), "the page did not report");
            Assert.Equal(("null", 0), (report, backKeys));

            XdoTool.Run(engine, "key", "Escape");
            Assert.True(engine.StepUntil(() => backKeys == 1, 3000), "the second Escape was not the back key");
        }
        finally
        {
            engine.Await(host.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Presses shorter than a frame are missed if a button's state is merely sampled once a frame;
    /// three of them must still give three clicks.
    /// </summary>
    [WindowInputFact]
    public void Every_click_of_a_panel_button_counts_however_short_and_none_reaches_the_page_under_it()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        var page = new RecordingPage();
        WebSurfaces.Add(page);
        var panel = new SceneObject("panel");
        var canvas = panel.AddComponent<UiCanvas>();
        canvas.HoldsInput = true;
        var child = new SceneObject("button");
        child.SetParent(panel);
        var button = child.AddComponent<UiButton>();
        // Centred on the 360x640 screen, so the middle of the button is at 180,320, where the
        // clicks go, and 20,20 lies beside it.
        button.Center(0.5f, 0.5f, 200, 100);
        var clicks = 0;
        button.Clicked += () => clicks++;

        using var window = new DesktopWindow(engine.Host, "panel");
        engine.Step(3);
        // Three clicks held for a millisecond each, one after the other: all of them inside a frame or two.
        XdoTool.Run(engine, [.. XdoTool.MoveTo(new Vector2(180, 320)), "mousedown", "1", "sleep", "0.001", "mouseup", "1",
            "mousedown", "1", "sleep", "0.001", "mouseup", "1", "mousedown", "1", "sleep", "0.001", "mouseup", "1"]);
        Assert.Equal(3, clicks);
        // Beside the button, the wheel and the keys: the panel holds them all.
        XdoTool.Run(engine, [.. XdoTool.MoveTo(new Vector2(20, 20)), "click", "1", "click", "5", "key", "a", "Return"]);
        Assert.Empty(page.Seen);

        // The counter-check: with the panel gone, the same page does receive input, so its empty
        // list above was the panel's doing. The pointer still rests at 20,20, which is why no move
        // is needed.
        panel.Destroy();
        engine.Step();
        XdoTool.Run(engine, "click", "1", "key", "a");
        Assert.Equal(["press 0 at 20,20", "release 0 at 20,20", "key a True", "key a False"], page.Seen);
    }

    [WindowInputFact]
    public void What_is_typed_goes_into_a_dialogs_input_line_and_enter_answers_it_with_none_of_it_reaching_the_page()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        var page = new RecordingPage();
        WebSurfaces.Add(page);
        // Starts with text in it, so the test also shows that typing appends to what is there.
        var line = new DialogInput("李");
        int? result = null;
        DialogBoard.Show(new NativeDialog("testapp 显示", "名字？", [new DialogButton("确定", 0), new DialogButton("取消", 1)], true, r => result = r) { Input = line });
        using var window = new DesktopWindow(engine.Host, "prompt");
        engine.Step(3);

        XdoTool.Run(engine, "type", "--delay", "20", "ab中文");
        XdoTool.Run(engine, "key", "BackSpace");
        // Backspace takes away one whole character, 文, and leaves the rest of "李ab中文".
        Assert.Equal("李ab中", line.Text);
        XdoTool.Run(engine, "key", "Return");

        // Enter gives the value of the first button, 0; the other button would have given 1.
        Assert.Equal(0, result);
        Assert.Empty(page.Seen);
    }

    [WindowInputFact]
    public void A_tap_on_a_picture_of_the_picker_over_the_page_picks_it_and_the_page_sees_nothing()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        var page = new RecordingPage();
        WebSurfaces.Add(page);
        var pictures = _folder.Combine("pictures");
        Directory.CreateDirectory(pictures);
        foreach (var name in new[] { "a.jpg", "b.jpg" })
        {
            // The content does not matter, but the files must be real JPEGs for the picker: 40x30
            // pixels of four bytes.
            File.WriteAllBytes(Path.Combine(pictures, name), new Texture(40, 30, new byte[40 * 30 * 4]).EncodeToJpeg(80));
        }

        JavaRuntime.Register(new GalleryPluginClass(new GallerySettings { Folder = pictures }));
        string[]? picked = null;
        NativeGallery.PickImages(paths => picked = paths, "选择照片", "image/*");
        using var window = new DesktopWindow(engine.Host, "picker");
        engine.Step(3);

        // Thumbnails are numbered from 0, so Thumb1 is the second picture, b.jpg.
        XdoTool.Run(engine, [.. XdoTool.MoveTo(Centre("Thumb1")), "click", "1"]);
        XdoTool.Run(engine, [.. XdoTool.MoveTo(Centre("Done")), "click", "1"]);

        // If the picker never answered, the null becomes an empty list and fails as an ordinary
        // mismatch.
        Assert.Equal([Path.Combine(pictures, "b.jpg")], picked ?? []);
        Assert.Empty(page.Seen);
    }

    /// <summary>
    /// Looks the button up at the moment of the call, so it has to be on the screen already. A
    /// missing one throws with its name instead of sending the click to a wrong place.
    /// </summary>
    private static Vector2 Centre(string name)
    {
        var rect = SceneGraph.Find(name)?.GetComponent<UiButton>()?.ScreenRect ?? throw new InvalidOperationException("no button " + name);
        return new Vector2(rect.CenterX, rect.CenterY);
    }

    // The presses a held key repeats, taken together.
    [GeneratedRegex(@"(\|down KeyZ z  repeat)+")]
    private static partial Regex Repeats();
}
