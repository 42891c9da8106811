/*
 * Checks that ScreenLogger adds a line to the on-screen text, shortening what was there when it is
 * too long, and also writes the line to the engine's log.
 */
using Assets.Scripts.RTC;
using Engine.Scene;
using Engine.UI;
using TestSupport;

namespace Assets.Tests.Scripts.RTC;

public sealed class ScreenLoggerTests
{
    /// <summary>
    /// The limit applies to the old text before the line is added: 400 characters stay whole, 401
    /// are cut. An empty text still gets the separator.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { string.Empty, "\r\n \r\nline" },
        { new string('a', 400), new string('a', 400) + "\r\n \r\nline" },
        { new string('a', 350) + new string('b', 51), new string('b', 50) + "\r\n \r\nline" }, // over 400: its last 50 kept
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_line_is_appended_to_the_text_which_is_cut_to_its_end_once_too_long(string before, string after)
    {
        using var engine = new TestEngine();
        var text = new SceneObject("log").AddComponent<UiText>();
        text.Text = before;

        new ScreenLogger(text).UpdateLog("line");

        Assert.Equal(after, text.Text);
        Assert.True(engine.Log.Contains("line"));
    }
}
