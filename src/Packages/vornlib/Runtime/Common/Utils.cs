using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace VornLib;

/// <summary>
/// Text and UTF-8 bytes, and number readers that never fail: a text that does not parse (or is out
/// of the type's range) gives the type's zero and a warning naming the text; an empty text gives the
/// reader's empty value without warning. Numbers are read in the device's number format.
/// </summary>
public static partial class Utils
{
    public static byte[]? StringToBytes(string? text) => string.IsNullOrEmpty(text) ? null : Encoding.UTF8.GetBytes(text);

    public static string? BytesToString(byte[]? bytes) => bytes == null || bytes.Length == 0 ? null : Encoding.UTF8.GetString(bytes);

    public static int GetIntFromString(string? text) => ReadInteger<int>(text, 0, "数据解析出错 string->int");

    public static uint GetUInt32FromString(string? text) => ReadInteger<uint>(text, 0, "数据解析出错string->uint");

    public static uint GetUIntFromString(string? text) => ReadInteger<uint>(text, 0, "数据解析出错 string->unit");

    public static byte GetByteFromString(string? text) => ReadInteger<byte>(text, 0, "数据解析出错 string->byte");

    public static sbyte GetSByteFromString(string? text) => ReadInteger<sbyte>(text, -1, "数据解析出错 string->sbyte");

    public static short GetShortFromString(string? text) => ReadInteger<short>(text, -1, "数据解析出错 string->short");

    public static ushort GetUInt16FromString(string? text) => ReadInteger<ushort>(text, 0, "数据解析出错 string->ushort");

    public static long GetLongFromString(string? text) => ReadInteger<long>(text, 0, "数据解析出错 string->long");

    public static ulong GetUInt64FromString(string? text) => ReadInteger<ulong>(text, 0, "数据解析出错string->ulong");

    public static float GetFloatFromString(string? text) => ReadReal<float>(text, -1f, "数据解析出错 string->float");

    public static double GetDoubleFromString(string? text) => ReadReal<double>(text, 0d, "数据解析出错 string->double");

    public static bool GetBoolFromString(string? text) => Read(
        text,
        false,
        "数据解析出错 string->bool",
        t => t.Equals("true", StringComparison.OrdinalIgnoreCase) ? true : t.Equals("false", StringComparison.OrdinalIgnoreCase) ? false : null);

    public static char GetCharFromString(string? text) => Read(text, '\0', "数据解析出错 string->char", t => t.Length == 1 ? t[0] : null);

    /// <summary>
    /// The whole number in a text that may carry other characters ("12px" is 12): everything but ASCII
    /// digits, signs and points is removed; what is left must be a signed decimal number, else 0.
    /// </summary>
    public static int StringToInt(string? text) => Cleaned(text) is { } number ? GetIntFromString(number) : 0;

    /// <summary>As <see cref="StringToInt"/>, for an unsigned number.</summary>
    public static uint StringToUint(string? text) => Cleaned(text) is { } number ? GetUInt32FromString(number) : 0;

    // ASCII digits only: \d would also keep the digits of every other script, which no reader takes.
    [GeneratedRegex("[^0-9+.-]")]
    private static partial Regex NotNumberPart();

    [GeneratedRegex("^[+-]?[0-9]*[.]?[0-9]*$")]
    private static partial Regex NumberShape();

    private static string? Cleaned(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        var cleaned = NotNumberPart().Replace(text, string.Empty);
        return NumberShape().IsMatch(cleaned) ? cleaned : null;
    }

    private static T ReadInteger<T>(string? text, T empty, string warning)
        where T : struct, IBinaryInteger<T> =>
        Read(text, empty, warning, t => T.TryParse(t, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : null);

    private static T ReadReal<T>(string? text, T empty, string warning)
        where T : struct, IFloatingPoint<T> =>
        Read(text, empty, warning, t =>
            T.TryParse(t, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v) && (T.IsFinite(v) || !IsFiniteText(t))
                ? v
                : null);

    // A finite-looking text that reads as infinity was out of the type's range.
    private static bool IsFiniteText(string text) => text.Any(char.IsAsciiDigit);

    private static T Read<T>(string? text, T empty, string warning, Func<string, T?> parse)
        where T : struct
    {
        if (string.IsNullOrEmpty(text))
        {
            return empty;
        }

        if (parse(text) is { } value)
        {
            return value;
        }

        EngineLog.Warning(warning + text);
        return default;
    }
}
