/*
 * Shows dialogs and toasts on the static board and answers them as a user would, by button, Enter
 * or Escape. Dialogs form a stack whose newest member takes the keys, and an answer closes its
 * dialog and goes to that dialog's callback. Withdrawing or dismissing closes dialogs without
 * calling back, which the tests see as an empty result list. Toasts are apart from the stack and
 * run out by the engine's clock. The last tests cover the text line of a dialog, which needs no
 * engine.
 */
using Engine.Dialogs;
using TestSupport;

namespace Engine.Tests.Dialogs;

public class DialogBoardTests
{
    /// <summary>
    /// Each button's result equals its place in the list, 0 for the first and 1 for the second, and
    /// the callback appends it to the given list, so a list shows both which answers came and how
    /// many.
    /// </summary>
    private static NativeDialog Confirm(string title, List<int> results, bool cancelable = true) =>
        new(title, "确认要离开吗？", [new DialogButton("确认", 0), new DialogButton("再用用", 1)], cancelable, results.Add);

    [Fact]
    public void Stacked_dialogs_take_input_newest_first_and_each_result_reaches_its_own_callback()
    {
        using var engine = new TestEngine();
        var first = new List<int>();
        var second = new List<int>();
        var older = Confirm("one", first);
        DialogBoard.Show(older);
        DialogBoard.Show(Confirm("two", second));

        Assert.True(DialogBoard.Escape()); // the newer one is cancelled
        Assert.Same(older, DialogBoard.Top);
        Assert.True(DialogBoard.Press(older, 1));

        Assert.Equal([DialogBoard.CancelResult], second);
        Assert.Equal([1], first);
        Assert.Null(DialogBoard.Top);
        Assert.False(DialogBoard.Enter()); // nothing left to answer
    }

    [Fact]
    public void Enter_picks_the_default_button_and_escape_leaves_a_non_cancelable_dialog_open()
    {
        using var engine = new TestEngine();
        var results = new List<int>();
        var dialog = Confirm("t", results, cancelable: false);
        DialogBoard.Show(dialog);

        // Escape returns false and the dialog stays on top, so it still waits for a real answer.
        Assert.False(DialogBoard.Escape());
        Assert.Same(dialog, DialogBoard.Top);
        Assert.True(DialogBoard.Enter());
        Assert.False(DialogBoard.Press(dialog, 1)); // already closed: a second answer is ignored
        // Enter gave the first button's 0, and the late press added nothing: a dialog reports at
        // most once.
        Assert.Equal([0], results);
    }

    [Fact]
    public void Toasts_expire_after_their_time_and_dismiss_reports_nothing()
    {
        using var engine = new TestEngine();
        var results = new List<int>();
        DialogBoard.ShowToast("短", DialogBoard.ShortToastSeconds);
        DialogBoard.ShowToast("长", DialogBoard.LongToastSeconds);
        DialogBoard.Show(Confirm("t", results));

        // After 2.5 seconds the short toast is over and the long one is not; one more second, 3.5
        // in all, ends that too. The clock moves only by these calls.
        engine.Clock.Advance(2.5);
        Assert.Equal(["长"], DialogBoard.VisibleToasts().Select(t => t.Text));
        engine.Clock.Advance(1.0);
        Assert.Empty(DialogBoard.VisibleToasts());

        DialogBoard.DismissAll();
        Assert.Empty(DialogBoard.Dialogs);
        Assert.Empty(results);
    }

    // A withdrawn dialog (its page went) leaves without a result; the one under it takes input again.
    [Fact]
    public void A_withdrawn_dialog_leaves_without_reporting_and_the_one_under_it_is_on_top()
    {
        using var engine = new TestEngine();
        var under = new List<int>();
        var above = new List<int>();
        var older = Confirm("one", under);
        var newer = Confirm("two", above);
        DialogBoard.Show(older);
        DialogBoard.Show(newer);

        DialogBoard.Withdraw(newer);
        // The repeated call must not take the older dialog off the stack in place of the missing
        // one.
        DialogBoard.Withdraw(newer); // gone already: nothing happens

        Assert.Same(older, DialogBoard.Top);
        Assert.Empty(above);
        Assert.Empty(under);
    }

    /// <summary>
    /// The emoji is two UTF-16 units, so removing a single one would leave half a character behind.
    /// In the last row the third Backspace meets an empty line and does nothing.
    /// </summary>
    [Theory]
    [InlineData("李", "雷", 0, "李雷")]
    [InlineData("", "a\r\tb", 0, "ab")] // a typed Enter or Tab is no text of the line
    [InlineData("a😀", "", 1, "a")] // Backspace takes a whole character
    [InlineData("ab", "", 3, "")]
    public void A_dialogs_input_line_takes_typed_text_and_backspace_by_whole_characters(string start, string typed, int backspaces, string text)
    {
        var line = new DialogInput(start);

        line.Type(typed);
        for (var i = 0; i < backspaces; i++)
        {
            line.Erase();
        }

        Assert.Equal(text, line.Text);
    }

    [Fact]
    public void A_dialogs_input_line_keeps_at_most_its_length_and_never_half_a_character()
    {
        // The letters leave room for one unit and the emoji needs two, so it is dropped whole and
        // the length stays at MaxLength - 1.
        var line = new DialogInput(new string('a', DialogInput.MaxLength - 1) + "😀");

        Assert.Equal(DialogInput.MaxLength - 1, line.Text.Length);
        line.Type("b");
        // The "b" took the last free place, so this is ignored and does not push anything out.
        line.Type("c");
        Assert.Equal(new string('a', DialogInput.MaxLength - 1) + "b", line.Text);
    }
}
