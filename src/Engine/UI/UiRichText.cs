using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A label of styled runs, some of them links, laid out from the box's top-left corner and broken
/// into lines at the box's width (between words, and between any two wide East Asian characters)
/// and at '\n'. It takes clicks only while someone listens to <see cref="Clicked"/>; otherwise a
/// click passes to what lies below it.
/// </summary>
public sealed class UiRichText : UiElement
{
    private UiTextRun[] _runs = [];

    /// <summary>Raised on the main thread for each click, with the point in screen pixels.</summary>
    public event Action<float, float>? Clicked;

    /// <summary>The runs in reading order; a new list each time they are set, so a change shows as a new object.</summary>
    public IReadOnlyList<UiTextRun> Runs => _runs;

    /// <summary>Glyph height in screen pixels.</summary>
    public float FontSize { get; set; } = 28;

    /// <summary>Distance between line tops, in glyph heights.</summary>
    public float LineSpacing { get; set; } = 1.3f;

    public UiColor Color { get; set; } = UiColor.Black;

    public UiColor LinkColor { get; set; } = new(0x1E, 0x6F, 0xE8);

    /// <summary>Replaces the runs.</summary>
    public void SetRuns(IEnumerable<UiTextRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        _runs = runs.ToArray();
    }

    /// <summary>The pieces to draw, in reading order, in screen pixels.</summary>
    public IReadOnlyList<UiTextPiece> Layout()
    {
        var box = ScreenRect;
        var lineHeight = FontSize * LineSpacing;
        var pieces = new List<UiTextPiece>();
        float x = 0, y = 0;
        foreach (var run in _runs)
        {
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n")
                {
                    x = 0;
                    y += lineHeight;
                    continue;
                }

                var width = UiTextMeasure.Width(token, FontSize);
                if (x > 0 && x + width > box.Width)
                {
                    x = 0;
                    y += lineHeight;
                    if (token == " ")
                    {
                        continue; // a break eats the space it falls on
                    }
                }

                Append(pieces, token, new UiRect(box.X + x, box.Y + y, width, lineHeight), run.LinkId);
                x += width;
            }
        }

        return pieces;
    }

    /// <summary>The id of the link under a screen point, or null when the point is on plain text or beside the text.</summary>
    public string? LinkAt(float x, float y) =>
        Layout().FirstOrDefault(p => p.LinkId != null && p.Box.Contains(x, y))?.LinkId;

    /// <summary>Whether a click would reach someone: the label shows and has a listener.</summary>
    internal bool TakesClicks => Visible && Clicked != null;

    /// <summary>Clicks the label at a screen point as a user would; false while hidden or when nobody listens.</summary>
    public bool Click(float x, float y)
    {
        if (!Visible || Clicked == null)
        {
            return false;
        }

        foreach (Action<float, float> handler in Clicked.GetInvocationList())
        {
            try
            {
                handler(x, y);
            }
            catch (Exception e)
            {
                // One broken listener must not keep the others from hearing the click.
                EngineLog.Exception(e);
            }
        }

        return true;
    }

    // Consecutive tokens of one run on one line make one piece.
    private static void Append(List<UiTextPiece> pieces, string token, UiRect box, string? linkId)
    {
        if (pieces.Count > 0 && pieces[^1] is var last && last.LinkId == linkId && last.Box.Y == box.Y)
        {
            pieces[^1] = last with { Text = last.Text + token, Box = last.Box with { Width = last.Box.Width + box.Width } };
            return;
        }

        pieces.Add(new UiTextPiece(token, box, linkId));
    }

    // Words, single spaces, single line breaks and single wide characters: the places a line may break.
    private static IEnumerable<string> Tokens(string text)
    {
        var word = new System.Text.StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.ToString();
            var alone = rune.Value is ' ' or '\n' || UiTextMeasure.IsWide(rune.Value);
            if (!alone)
            {
                word.Append(c);
                continue;
            }

            if (word.Length > 0)
            {
                yield return word.ToString();
                word.Clear();
            }

            yield return c;
        }

        if (word.Length > 0)
        {
            yield return word.ToString();
        }
    }
}
