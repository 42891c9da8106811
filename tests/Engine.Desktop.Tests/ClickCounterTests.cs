/*
 * Checks that ClickCounter raises its count for a press that comes soon, near and with the same
 * button, and otherwise restarts at 1.
 */
using System.Numerics;
using Engine.Desktop.Input;

namespace Engine.Desktop.Tests;

public sealed class ClickCounterTests
{
    [Theory]
    [InlineData(0, 200, 1, 1, 2)] // a double click
    [InlineData(0, 600, 1, 1, 1)] // too slow
    [InlineData(0, 200, 9, 1, 1)] // moved too far
    [InlineData(2, 200, 1, 1, 1)] // another button
    public void A_second_press_continues_the_count_only_soon_near_and_with_the_same_button(int secondButton, long after, float dx, float dy, int count)
    {
        var counter = new ClickCounter();
        Assert.Equal(1, counter.Press(0, new Vector2(100, 100), 1000));

        Assert.Equal(count, counter.Press(secondButton, new Vector2(100 + dx, 100 + dy), 1000 + after));
    }

    [Fact]
    public void A_third_quick_press_is_a_triple_click_and_a_slow_fourth_starts_again()
    {
        var counter = new ClickCounter();
        var at = new Vector2(5, 5);

        // The gaps are 300, 300 and 600: the third press comes 600 after the first and still
        // counts, so time runs from the previous press.
        Assert.Equal([1, 2, 3, 1], new[] { counter.Press(0, at, 0), counter.Press(0, at, 300), counter.Press(0, at, 600), counter.Press(0, at, 1200) });
    }
}
