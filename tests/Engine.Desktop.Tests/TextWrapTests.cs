/*
 * Checks how TextWrap.Lines splits text, with a simple measure in place of a real font so that the
 * expected lines can be counted by hand.
 */
namespace Engine.Desktop.Tests;

public sealed class TextWrapTests
{
    // Every character 10 pixels wide.
    private static float Width(string text) => text.Length * 10;

    /// <summary>
    /// At width 300 a line holds 30 characters: "wx0123456789abcdef to use your" is exactly 30 and
    /// still fits. Spaces at a break disappear, while an empty line in the text is kept.
    /// </summary>
    [Theory]
    [InlineData("Allow the app wx0123456789abcdef to use your WeChat account?", 300, new[] { "Allow the app", "wx0123456789abcdef to use your", "WeChat account?" })]
    [InlineData("分享到微信的好友或朋友圈", 50, new[] { "分享到微信", "的好友或朋", "友圈" })]
    [InlineData("Text: 你好世界", 80, new[] { "Text: 你好", "世界" })]
    [InlineData("a-very-long-address-without-spaces", 100, new[] { "a-very-lon", "g-address-", "without-sp", "aces" })]
    [InlineData("first line\n\nShare to a chat?", 400, new[] { "first line", "", "Share to a chat?" })]
    [InlineData("two  spaces  here", 60, new[] { "two", "spaces", "here" })]
    public void Lines_break_between_words_or_chinese_characters_and_inside_a_word_only_when_it_must(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextWrap.Lines(text, width, Width));
    }
}
