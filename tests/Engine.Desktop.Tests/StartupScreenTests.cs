/*
 * Builds start-up panels and text pages as scene objects under a canvas, draws them in a window
 * and compares the saved pixels with the colours and rectangles the UI objects report. Most tests
 * build the scene first and then call Capture, which opens the window, steps the engine, saves the
 * PNG and reads it back. The consent text test opens its own window, because it also needs the
 * text layout and clicks while that window is open. The 540x960 screen is drawn unscaled, so a
 * ScreenRect can be used directly as screenshot pixels.
 */
using App.Utils;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The start-up panels drawn in a real window (in this process), saved as screenshots under the test output's screens/ folder.</summary>
[Collection(DisplayCollection.Name)]
public sealed class StartupScreenTests
{
    public StartupScreenTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    [WindowFact]
    public void Loading_screen_shows_its_bar_filled_to_the_progress()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var loading = new LoadingImpl();
        loading.Init(canvas);
        loading.Show();
        var bar = UiTree.Find<UiSlider>(loading.panelObject!, StartupScreens.SliderName)!;
        // At 0.5 the fill ends in the middle of the bar, so the sample at a quarter of the width
        // must show the fill colour and the one at three quarters the back colour.
        bar.Value = 0.5f;

        using var shot = Capture(engine, "loading.png");

        var r = bar.ScreenRect;
        var y = (int)r.CenterY;
        Assert.Equal(ToColor(bar.FillColor), shot.At((int)(r.X + (r.Width * 0.25f)), y));
        Assert.Equal(ToColor(bar.BackColor), shot.At((int)(r.X + (r.Width * 0.75f)), y));
    }

    [WindowFact]
    public void Network_check_panel_shows_its_chinese_message_and_retry_button()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<UiCanvas>();
        // The templates are registered first, because the panel is then created by its template
        // name.
        StartupScreens.RegisterTemplates();
        var panel = SceneTemplates.Instantiate(NetworkCheckImpl.PanelTemplate, canvas);

        using var shot = Capture(engine, "network-check.png");

        var message = UiTree.Find<UiText>(panel, StartupScreens.MessageName)!.ScreenRect;
        var button = UiTree.Find<UiButton>(panel, StartupScreens.RetryButtonName)!;
        Assert.True(shot.CountDark((int)message.X, (int)message.Y, (int)message.Width, (int)message.Height) > 500, "no message text drawn");
        var b = button.ScreenRect;
        // Sampled 12 pixels in from the left edge at mid height, where the button's own colour is
        // expected and not its label.
        Assert.Equal(ToColor(button.Color), shot.At((int)b.X + 12, (int)b.CenterY));
        Assert.True(shot.CountBright((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height) > 150, "no label on the retry button");
    }

    [WindowFact]
    public void Chinese_characters_are_drawn_with_glyphs_of_their_own()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 540, ScreenHeight = 960 });
        var page = WhitePage();
        // The label centres are at 0.3 and 0.6 of the page height for i = 0 and 1, so the two do
        // not overlap. ToArray matters: Select is lazy, and without it the labels would be created
        // only after the screenshot was taken.
        var labels = new[] { "网络", "重试" }.Select((text, i) =>
        {
            var label = new SceneObject(text);
            label.SetParent(page);
            var ui = label.AddComponent<UiText>();
            ui.Text = text;
            ui.FontSize = 40;
            ui.Center(0.5f, 0.3f + (0.3f * i), 200, 60);
            return ui;
        }).ToArray();

        using var shot = Capture(engine, "glyphs.png");

        // A font without these characters draws the same placeholder for both texts.
        var regions = labels.Select(l => l.ScreenRect).Select(r => (Dark: shot.CountDark((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height), Pixels: shot.Region((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height))).ToArray();
        // Checked before the comparison, because one blank label beside a drawn one would also
        // count as different.
        Assert.All(regions, r => Assert.True(r.Dark > 100, "no text drawn"));
        Assert.NotEqual(regions[0].Pixels, regions[1].Pixels);
    }

    [WindowFact]
    public void A_consent_text_draws_its_links_where_a_click_finds_them()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 540, ScreenHeight = 960 });
        var page = WhitePage();
        var label = new SceneObject("privacyText");
        label.SetParent(page);
        var text = label.AddComponent<UiRichText>();
        text.Stretch(0.1f, 0.3f, 0.9f, 0.6f);
        text.FontSize = 30;
        // Runs with a second argument are links with that id; the others are plain text.
        text.SetRuns([new("欢迎使用。请阅读并同意"), new("《用户协议》", "user"), new("和"), new("《隐私政策》", "privacy"), new("后开始使用。")]);
        var clicked = new List<string>();
        label.AddComponent<TextLinkClickable>().onLinkClicked = clicked.Add;
        var path = Path.Combine(AppContext.BaseDirectory, "screens", "consent-links.png");

        IReadOnlyList<UiTextPiece> pieces;
        using (var window = new DesktopWindow(engine.Host, "startup"))
        {
            engine.StepSeconds(0.3);
            window.SaveScreenshot(path);
            pieces = text.Layout(); // laid out with the window's font, as drawn
            foreach (var piece in pieces)
            {
                // Plain pieces are clicked too, so one that wrongly reported a link would add an
                // extra entry to the list.
                UiTree.ClickAt(piece.Box.CenterX, piece.Box.CenterY);
            }
        }

        using var shot = new Screenshot(path);
        // One click is expected for each link piece, in layout order. A link that wraps over two
        // lines gives two pieces, and its id is then expected twice.
        Assert.Equal(pieces.Where(p => p.LinkId != null).Select(p => p.LinkId!), clicked);
        Assert.Contains(pieces, p => p.LinkId == null && p.Box.Y > pieces[0].Box.Y); // the text is long enough to wrap
        foreach (var piece in pieces)
        {
            var box = piece.Box; // less a 2-pixel rim, where a neighbour's anti-aliased edge may reach
            var inLinkColour = shot.Count((int)box.X + 2, (int)box.Y + 2, (int)box.Width - 4, (int)box.Height - 4, c => c.B > 150 && c.R < 120 && c.G < 160);
            // A plain piece must have no pixel at all in the link colour, and a link piece more
            // than 30.
            Assert.True(piece.LinkId == null ? inLinkColour == 0 : inLinkColour > 30, $"'{piece.Text}' has {inLinkColour} pixels in the link colour");
        }
    }

    /// <summary>
    /// Alpha is copied as well, since the equality checks compare all four channels.
    /// </summary>
    private static Raylib_cs.Color ToColor(UiColor c) => new(c.R, c.G, c.B, c.A);

    // A canvas covered by a white panel, for dark text.
    private static SceneObject WhitePage()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var page = new SceneObject("page");
        page.SetParent(canvas);
        page.AddComponent<UiPanel>().Color = UiColor.White;
        return page;
    }

    /// <summary>
    /// Needs a finished scene, as it changes nothing in it. The window is closed before the PNG is
    /// loaded, and the caller disposes the returned screenshot.
    /// </summary>
    private static Screenshot Capture(TestEngine engine, string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screens", name);
        using (var window = new DesktopWindow(engine.Host, "startup"))
        {
            // The frames run with the window already open, so the scene is drawn there before the
            // picture is taken.
            engine.StepSeconds(0.3);
            window.SaveScreenshot(path);
        }

        return new Screenshot(path);
    }
}
