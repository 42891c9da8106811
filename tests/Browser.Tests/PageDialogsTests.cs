/*
 * Checks that a script dialog in a real page becomes an entry on DialogBoard and that the choice
 * made there becomes the script's return value. Each test opens its own ViewHarness and polls the
 * board until the dialog is up. The board is static, so a dialog left on it would be seen by the
 * next test; both tests end by finding it empty.
 */
using Engine.Dialogs;
using Platform.WebView.Chromium;

namespace Browser.Tests;

/// <summary>The page's alert, confirm and prompt, shown as the app's own dialogs and answered with the user's choice.</summary>
public sealed class PageDialogsTests(BrowserFixture fixture) : IClassFixture<BrowserFixture>
{
    private readonly ChromiumBrowser _browser = fixture.Browser;

    /// <summary>
    /// The columns are the script call, the text to type (null leaves the field as it opened), the
    /// button to press or CancelResult, and String() of the call's return value.
    /// </summary>
    public static TheoryData<string, string?, int, string> Dialogs => new()
    {
        { "alert('提示一下')", null, 0, "undefined" },
        { "confirm('继续？')", null, 0, "true" },
        { "confirm('继续？')", null, 1, "false" },
        { "confirm('继续？')", null, DialogBoard.CancelResult, "false" },
        { "prompt('名字？', '李')", null, 0, "李" },
        { "prompt('名字？', '李')", "张三", 0, "张三" },
        { "prompt('名字？')", "张三", 1, "null" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public async Task A_page_dialog_is_shown_to_the_user_and_answered_with_their_choice(string call, string? typed, int choice, string answer)
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>dialogs</p>");
        await h.LoadAndWaitAsync(h.Home);

        // A dialog call blocks the page's script until it is answered, so the timer lets this
        // evaluation return 'asked' first.
        await h.EvaluateStringAsync("setTimeout(() => { window.answer = String(" + call + "); }), 'asked'");
        await ViewHarness.WaitUntil(() => DialogBoard.Top != null);
        var dialog = DialogBoard.Top!;
        Assert.Equal(ViewHarness.Host + " 显示", dialog.Title);
        // The expected message is the text between the call's first two single quotes, such as 继续？
        // for confirm('继续？').
        Assert.Equal(call[(call.IndexOf('\'', StringComparison.Ordinal) + 1)..call.IndexOf('\'', call.IndexOf('\'', StringComparison.Ordinal) + 1)], dialog.Message);
        Assert.Equal(call.StartsWith("prompt", StringComparison.Ordinal), dialog.Input != null);
        if (typed != null)
        {
            dialog.Input!.Text = typed;
        }

        if (choice == DialogBoard.CancelResult)
        {
            Assert.True(DialogBoard.Escape());
        }
        else
        {
            Assert.True(DialogBoard.Press(dialog, choice));
        }

        string? got = null;
        await ViewHarness.WaitUntil(() => (got = h.EvaluateStringAsync("window.answer ?? null").GetAwaiter().GetResult()) != null);
        Assert.Equal(answer, got);
        Assert.Empty(DialogBoard.Dialogs);
    }

    [Fact]
    public async Task With_dialogs_off_the_page_is_answered_at_once_and_a_dialog_of_a_page_that_goes_leaves_the_screen()
    {
        await using var h = await ViewHarness.OpenAsync(_browser);
        h.WriteFile("index.html", "<p>dialogs</p>");
        await h.LoadAndWaitAsync(h.Home);
        h.View.Dialogs.Enabled = false;

        // The calls run inside the evaluation itself, which can finish only because none of them
        // waits for a user.
        Assert.Equal("undefined|false|null", await h.EvaluateStringAsync("[alert('a'), confirm('b'), prompt('c', 'd')].map(String).join('|')"));
        Assert.Empty(DialogBoard.Dialogs);

        h.View.Dialogs.Enabled = true;
        await h.EvaluateStringAsync("setTimeout(() => confirm('left open')), 'asked'");
        await ViewHarness.WaitUntil(() => DialogBoard.Top != null);
        // No button is pressed here: the reload alone has to take the open confirm off the board.
        h.View.Reload();
        await ViewHarness.WaitUntil(() => DialogBoard.Dialogs.Count == 0);
    }
}
