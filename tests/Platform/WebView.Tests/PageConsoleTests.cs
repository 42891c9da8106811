/*
 * Pins down what page text looks like once PageConsole.Describe has prepared it for the log, and
 * how LineBudget limits the number of lines. The first two tests are plain text in, text out. The
 * budget test passes in a HandClock, a TimeProvider whose time moves when Advance is called, so a
 * ten-second window goes by without waiting.
 */
using Platform.WebView.Chromium;

namespace Platform.WebView.Tests;

public sealed class PageConsoleTests
{
    [Theory]
    [InlineData("plain failure", "plain failure")]
    [InlineData("GET http://api.example.com/user?token=abc#x 401", "GET http://api.example.com/user 401")]
    [InlineData("login failed: token=abc123&next=1", "login failed: token=***&next=1")]
    [InlineData("{\"password\": \"hunter2\", \"user\": \"li\"}", "{\"password\": \"***\", \"user\": \"li\"}")]
    [InlineData("Authorization: Bearer", "Authorization: ***")]
    [InlineData("sent {\"method\":\"NativeSetConfig\",\"id\":3,\"tts\":{\"Authorization\":\"x\"}}", "(a bridge text of 68 characters)")]
    public void A_page_text_reaches_the_log_without_queries_secrets_or_bridge_texts(string text, string logged)
    {
        Assert.Equal(logged, PageConsole.Describe(text));
    }

    [Fact]
    public void A_long_page_text_is_cut_with_its_length_and_never_inside_a_character()
    {
        // The emoji takes two UTF-16 units, the first at index MaxLength - 1, so a plain cut at
        // MaxLength would split it. The expected text drops it whole and reports the full length,
        // MaxLength + 101.
        var text = new string('a', PageConsole.MaxLength - 1) + "😀" + new string('b', 100);

        var logged = PageConsole.Describe(text);

        Assert.Equal(new string('a', PageConsole.MaxLength - 1) + $"… (cut; {text.Length} characters)", logged);
    }

    [Fact]
    public void A_budget_lets_its_lines_through_per_window_and_says_once_how_many_it_held_back()
    {
        var clock = new HandClock();
        var budget = new LineBudget(2, TimeSpan.FromSeconds(10), clock);

        var first = Enumerable.Range(0, 5).Select(_ => (budget.Admit(out var held), held)).ToArray();
        clock.Advance(TimeSpan.FromSeconds(10));
        // The first line admitted in the new window reports the three refused ones and resets the
        // count, so the line after it reports 0.
        var next = (budget.Admit(out var heldBack), heldBack);
        var after = (budget.Admit(out var heldAfter), heldAfter);

        Assert.Equal([(true, 0), (true, 0), (false, 0), (false, 0), (false, 0)], first);
        Assert.Equal((true, 3), next);
        Assert.Equal((true, 0), after);
    }

    private sealed class HandClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
