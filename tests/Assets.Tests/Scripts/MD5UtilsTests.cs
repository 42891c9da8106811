/*
 * Checks MD5Utils.GetMD5 against known digests, including non-ASCII text that any encoding but
 * UTF-8 would hash differently. The text is hashed as given, with no case folding, and null throws
 * instead of yielding a name.
 */
namespace Assets.Tests.Scripts;

public class MD5UtilsTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("https://cdn.example.com/a.mp3", "7b1979b3b3c2f2fb6528b5b4b4dce554")]
    [InlineData("语音", "48df356faea42094796284f7913e865c")]
    public void The_name_is_the_lower_case_md5_of_the_utf8_text(string text, string expected)
    {
        Assert.Equal(expected, MD5Utils.GetMD5(text));
    }

    [Fact]
    public void Texts_differing_only_in_letter_case_get_different_names_and_null_is_refused()
    {
        Assert.NotEqual(MD5Utils.GetMD5("https://a/B.mp3"), MD5Utils.GetMD5("https://a/b.mp3"));
        Assert.Throws<ArgumentNullException>(() => MD5Utils.GetMD5(null!));
    }
}
