/*
 * Tests the text readers and converters in Utils. The readers never throw for the inputs tried
 * here: they return a fallback value and, for text that is present but does not parse, log one
 * warning that ends with that text. The tests read those warnings from the engine's log, so a
 * TestEngine must exist before a reader is called.
 */
using System.Globalization;
using Engine.Logging;
using TestSupport;

namespace VornLib.Tests.Common;

public class UtilsTests
{
    /// <summary>
    /// Empty and null give zero silently. 99999999999 is above the int maximum of 2147483647, and
    /// .NET parses only ASCII digits, so both that number and the Arabic-Indic digits give a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("42", 42, null)]
    [InlineData("", 0, null)]
    [InlineData(null, 0, null)]
    [InlineData("99999999999", 0, "数据解析出错 string->int99999999999")]
    [InlineData("abc", 0, "数据解析出错 string->intabc")]
    [InlineData("٤٢", 0, "数据解析出错 string->int٤٢")]
    public void Int_reader_gives_zero_and_a_warning_for_text_that_does_not_parse(string? text, int expected, string? warning)
    {
        using var engine = new TestEngine();

        Assert.Equal(expected, Utils.GetIntFromString(text));
        Assert.Equal(warning == null ? [] : [warning], engine.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void Each_reader_has_its_empty_value_and_its_own_warning()
    {
        using var engine = new TestEngine();
        var culture = CultureInfo.CurrentCulture;
        // The decimal point in 2.5 depends on the culture if a reader uses the current one, so it
        // is pinned here and restored in the finally block.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            ReadEveryType(engine);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    private static void ReadEveryType(TestEngine engine)
    {
        // Empty text gives -1 for short, sbyte and float but 0 for double, while unparsable text
        // gives 0. Callers can therefore tell the two apart only for some types.
        Assert.Equal(-1, Utils.GetShortFromString(""));
        Assert.Equal(0, Utils.GetShortFromString("abc"));
        Assert.Equal(-1, Utils.GetSByteFromString(null));
        // 200 is above the sbyte maximum of 127, so it counts as unparsable.
        Assert.Equal(0, Utils.GetSByteFromString("200"));
        Assert.Equal(-1f, Utils.GetFloatFromString(""));
        // 1e50 is beyond the float range of about 3.4e38. Modern .NET parses it as infinity
        // without failing, yet the reader must return 0 and warn.
        Assert.Equal(0f, Utils.GetFloatFromString("1e50"));
        Assert.Equal(2.5f, Utils.GetFloatFromString("2.5"));
        Assert.Equal(0d, Utils.GetDoubleFromString(""));
        Assert.Equal(0u, Utils.GetUInt32FromString("-1"));
        Assert.Equal(0u, Utils.GetUIntFromString("x"));
        Assert.Equal(255, Utils.GetByteFromString("255"));
        Assert.Equal(0, Utils.GetUInt16FromString("70000"));
        Assert.Equal(-5L, Utils.GetLongFromString("-5"));
        Assert.Equal(0UL, Utils.GetUInt64FromString("z"));
        Assert.True(Utils.GetBoolFromString("TRUE"));
        Assert.False(Utils.GetBoolFromString("yes"));
        Assert.Equal('x', Utils.GetCharFromString("x"));
        Assert.Equal('\0', Utils.GetCharFromString("xy"));

        // The warnings appear in call order, and empty or valid inputs add none. The wording and
        // spacing differ between readers and are compared exactly.
        Assert.Equal(
            [
                "数据解析出错 string->shortabc",
                "数据解析出错 string->sbyte200",
                "数据解析出错 string->float1e50",
                "数据解析出错string->uint-1",
                "数据解析出错 string->unitx",
                "数据解析出错 string->ushort70000",
                "数据解析出错string->ulongz",
                "数据解析出错 string->boolyes",
                "数据解析出错 string->charxy",
            ],
            engine.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    /// <summary>
    /// Cleaning keeps signs and dots, so "width: -30" becomes -30, while "1-2" and "1.2.3" are left
    /// unparsable and give 0 rather than 12 or 123.
    /// </summary>
    [Theory]
    [InlineData("12px", 12)]
    [InlineData("width: -30", -30)]
    [InlineData("+7", 7)]
    [InlineData("1-2", 0)]
    [InlineData("1.2.3", 0)]
    [InlineData("٣٤", 0)] // digits of another script are not numbers here
    [InlineData("٣4px", 4)] // ... so they are cleaned away like letters
    [InlineData("", 0)]
    public void StringToInt_reads_the_number_left_after_cleaning(string text, int expected)
    {
        using var engine = new TestEngine();

        Assert.Equal(expected, Utils.StringToInt(text));
    }

    /// <summary>
    /// The minus is not cleaned away: "-3" gives 0, not 3.
    /// </summary>
    [Theory]
    [InlineData("12px", 12u)]
    [InlineData("-3", 0u)]
    [InlineData("٣", 0u)]
    public void StringToUint_reads_only_unsigned_numbers(string text, uint expected)
    {
        using var engine = new TestEngine();

        Assert.Equal(expected, Utils.StringToUint(text));
    }

    [Fact]
    public void Texts_and_bytes_convert_as_UTF8_and_empty_gives_nothing()
    {
        // Empty input gives null, not an empty array, so callers must check before using the
        // result.
        Assert.Null(Utils.StringToBytes(""));
        Assert.Null(Utils.StringToBytes(null));
        Assert.Null(Utils.BytesToString([]));
        Assert.Equal("中文", Utils.BytesToString(Utils.StringToBytes("中文")));
        // Each of the two characters takes three bytes in UTF-8.
        Assert.Equal(6, Utils.StringToBytes("中文")!.Length);
    }
}
