/*
 * Steps the engine by hand under a DesktopWindow and reads the window's Costs counters to tell
 * which frames were presented and which page pictures were decoded. StillPage plays the web page:
 * a test puts a picture in with Show and the window takes it out through TakeFrame. Both tests add
 * the page to WebSurfaces before the window opens and remove it in a finally block, because that
 * registry is reached statically and would otherwise keep the page after a failed assertion.
 */
using Engine.Dialogs;
using Engine.Input;
using Engine.Scene;
using Engine.UI;
using Engine.Web;
using Raylib_cs;
using SkiaSharp;
using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>A still window shows what it showed without drawing it again; every change is drawn at once.</summary>
[Collection(DisplayCollection.Name)]
public sealed class IdleWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// xUnit builds the class anew for each test, so DISPLAY is set before the test body opens a
    /// window.
    /// </summary>
    public IdleWindowTests(VirtualDisplay display) => NativeEnvironment.Set("DISPLAY", display.Name);

    public void Dispose() => _folder.Dispose();

    /// <summary>A page that hands the window the frames a test gives it.</summary>
    private sealed class StillPage : IWebSurface
    {
        private byte[]? _frame;

        public (int Left, int Top, int Width, int Height) Bounds { get; set; } = (0, 0, 360, 640);

        public bool Visible { get; set; } = true;

        public bool InteractionEnabled => false;

        public string? LoadingColor { get; set; }

        public int Starts { get; private set; }

        /// <summary>
        /// Holds one picture at a time: a second Show before the window has taken the first
        /// replaces it.
        /// </summary>
        public void Show(SKColor colour, int width = 360, int height = 640) => _frame = Jpeg(colour, width, height);

        public void StartFrames() => Starts++;

        /// <summary>
        /// The exchange hands each picture out once and leaves null, which stands for no new
        /// picture. Returning the same bytes again would make a still page look changed in every
        /// frame.
        /// </summary>
        public byte[]? TakeFrame() => Interlocked.Exchange(ref _frame, null);

        public void PointerMove(int x, int y)
        {
        }

        public void PointerButton(int x, int y, int button, bool down, int clickCount, KeyModifiers modifiers)
        {
        }

        public void Wheel(int x, int y, int deltaX, int deltaY, KeyModifiers modifiers)
        {
        }

        public void Key(KeyStroke stroke, bool down)
        {
        }

        public void Text(string text)
        {
        }

        public bool FullScreen => false;

        public void LeaveFullScreen()
        {
        }

        private static byte[] Jpeg(SKColor colour, int width, int height)
        {
            using var bitmap = new SKBitmap(width, height);
            bitmap.Erase(colour);
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, 90);
            return data.ToArray();
        }
    }

    /// <summary>
    /// Puts the label under a canvas of its own; a caller that wants more elements on that canvas
    /// reaches it through the label's Owner.Parent.
    /// </summary>
    private static UiText AddText(string text)
    {
        var canvas = new SceneObject("canvas").AddComponent<UiCanvas>();
        var o = new SceneObject("label");
        o.SetParent(canvas.Owner);
        var label = o.AddComponent<UiText>();
        label.Center(0.5f, 0.1f, 300, 40);
        label.Text = text;
        return label;
    }

    [WindowFact]
    public void A_still_page_is_presented_once_a_second_and_each_change_in_the_next_frame()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        var page = new StillPage();
        var label = AddText("still");
        // The rich text is a sibling of the label, not its child, so it stays visible when the
        // label is hidden and a later change of its runs can still be seen.
        var consent = new SceneObject("consent");
        consent.SetParent(label.Owner.Parent!);
        var rich = consent.AddComponent<UiRichText>();
        rich.Center(0.5f, 0.5f, 300, 80);
        rich.SetRuns([new("请阅读"), new("《隐私政策》", "privacy")]);
        WebSurfaces.Add(page);
        try
        {
            using var window = new DesktopWindow(engine.Host, "idle");
            page.Show(SKColors.Red);
            engine.Step(40); // the first frames, the page's first picture and the window's own events

            // Nothing changes: one frame a second is presented, every frame still runs.
            var before = (window.Costs.Frames, window.Costs.Presented);
            engine.Step(60);
            // Sixty steps give two presentations, one for every thirty, while Frames counts all
            // sixty.
            Assert.Equal((before.Frames + 60, before.Presented + 2), (window.Costs.Frames, window.Costs.Presented));
            Assert.Equal(1, page.Starts);

            // The entries run in this order on the same window and build on each other: the label
            // changes its text and place before it is hidden, the toast must be up before the
            // clock passes its end, and the dialog must be open before Escape closes it.
            var changes = new (string What, Action Change)[]
            {
                ("a new page frame", () => page.Show(SKColors.Green)),
                ("a text of the UI", () => label.Text = "changed"),
                ("a UI element moved", () => label.Center(0.5f, 0.2f, 300, 40)),
                ("a UI element hidden", () => label.Owner.SetActive(false)),
                ("the runs of a rich text", () => rich.SetRuns([new("请阅读"), new("《用户协议》", "user")])),
                ("the page moved", () => page.Bounds = (0, 40, 360, 600)),
                ("a toast", () => DialogBoard.ShowToast("hello", DialogBoard.ShortToastSeconds)),
                ("the toast gone", () => engine.Clock.Advance(DialogBoard.ShortToastSeconds + 0.5)),
                ("a dialog", () => DialogBoard.Show(new NativeDialog("title", "message", [new DialogButton("OK", 0)], true, null))),
                ("the dialog closed", () => DialogBoard.Escape()),
            };
            foreach (var (what, change) in changes)
            {
                // These steps absorb what the previous entry left behind, so the count read next
                // is a clean base for this change.
                engine.Step(2); // settled: nothing new on these two frames
                var presented = window.Costs.Presented;
                change();
                engine.Step();
                // Exactly one more is required: a missed change leaves the count at the base and
                // fails here, and one drawn twice reaches base + 2 and fails after the next step.
                Assert.True(window.Costs.Presented == presented + 1, $"{what} was not presented in the next frame");
                engine.Step();
                Assert.True(window.Costs.Presented == presented + 1, $"after {what} a still frame was presented again");
            }

            // A loading overlay turns: every frame is presented while it shows.
            page.LoadingColor = "#0000FF";
            // Setting the colour presents nothing by itself, only a step does, so the count read
            // here is still the base for the five frames.
            var turning = window.Costs.Presented;
            engine.Step(5);
            Assert.Equal(turning + 5, window.Costs.Presented);
        }
        finally
        {
            WebSurfaces.Remove(page);
        }
    }

    [WindowFact]
    public void A_new_page_frame_replaces_the_picture_whether_or_not_its_size_changed()
    {
        using var engine = new TestEngine(s => s with { ScreenWidth = 360, ScreenHeight = 640 });
        var page = new StillPage();
        WebSurfaces.Add(page);
        try
        {
            using var window = new DesktopWindow(engine.Host, "frames");
            // Neighbouring colours differ by 255 in at least two channels, so a picture left over
            // from the previous entry fails the colour check. The sizes cover a first picture, a
            // repeat, a change and a repeat after the change.
            var frames = new (string What, SKColor Colour, int Width, int Height)[]
            {
                ("the first frame", SKColors.Red, 360, 640),
                ("a frame of the same size", SKColors.Lime, 360, 640),
                ("a frame of another size", SKColors.Blue, 180, 320),
                ("the same size again", SKColors.White, 180, 320),
            };
            var decoded = window.Costs.WebFramesDecoded;
            foreach (var (what, colour, width, height) in frames)
            {
                page.Show(colour, width, height);
                engine.Step();
                // The count must rise by exactly one for each picture shown; decoded moves along
                // with it, so a skipped or doubled decode fails at the entry that caused it.
                Assert.True(window.Costs.WebFramesDecoded == ++decoded, $"{what} was not decoded");
                var path = _folder.Combine(what.Replace(' ', '-') + ".png");
                window.SaveScreenshot(path);
                using var shot = new Screenshot(path);
                // A 180x320 picture drawn unscaled from the top left would end at pixel (179,
                // 319), so this point also shows that the smaller pictures are stretched over the
                // page's bounds.
                var pixel = shot.At(180, 320);
                Assert.True(Near(pixel, colour), $"{what}: expected {colour} in the middle, got {pixel.R},{pixel.G},{pixel.B}");
            }
        }
        finally
        {
            WebSurfaces.Remove(page);
        }
    }

    /// <summary>
    /// JPEG is lossy, so the exact colour need not come back. Each channel may be off by at most
    /// 23: for a red of 255, 232 passes and 231 does not.
    /// </summary>
    private static bool Near(Color pixel, SKColor colour) =>
        Math.Abs(pixel.R - colour.Red) < 24 && Math.Abs(pixel.G - colour.Green) < 24 && Math.Abs(pixel.B - colour.Blue) < 24;
}
