namespace Platform.Android.MLKit;

/// <summary>
/// The characters each language's model knows, drawn once on a 100 by 100 grid (y downwards):
/// the ten digits in every language, and a few signs (en-US) or characters (zh-CN) that look
/// alike across the two, so that the model really decides what a drawing means.
/// </summary>
internal static class InkTemplates
{
    private static readonly Dictionary<string, InkPoint[][]> Digits = new(StringComparer.Ordinal)
    {
        ["0"] = [Ellipse(50, 50, 30, 45)],
        ["1"] = [Line((50, 5), (50, 95))],
        ["2"] = [Line((25, 25), (35, 10), (55, 5), (72, 15), (75, 30), (65, 50), (25, 95), (80, 95))],
        ["3"] = [Line((25, 10), (60, 5), (75, 20), (65, 40), (45, 50), (65, 58), (78, 75), (65, 92), (25, 92))],
        ["4"] = [Line((65, 95), (65, 5), (20, 65), (85, 65))],
        ["5"] = [Line((75, 5), (30, 5), (27, 45), (55, 40), (75, 55), (75, 78), (55, 95), (25, 90))],
        ["6"] = [Line((70, 8), (45, 10), (28, 40), (25, 70), (40, 93), (62, 92), (75, 75), (65, 55), (40, 55), (27, 68))],
        ["7"] = [Line((20, 5), (80, 5), (40, 95))],
        ["8"] = [Line((50, 50), (30, 35), (32, 15), (50, 5), (68, 15), (70, 35), (50, 50), (28, 68), (30, 88), (50, 95), (70, 88), (72, 68), (50, 50))],
        ["9"] = [Line((72, 25), (60, 8), (40, 8), (28, 25), (35, 42), (55, 45), (72, 30), (72, 60), (65, 95))],
    };

    private static readonly Dictionary<string, Dictionary<string, InkPoint[][]>> Extra = new(StringComparer.Ordinal)
    {
        ["en-US"] = new(StringComparer.Ordinal)
        {
            ["+"] = [Line((50, 10), (50, 90)), Line((10, 50), (90, 50))],
            ["-"] = [Line((10, 50), (90, 50))],
            ["="] = [Line((10, 35), (90, 35)), Line((10, 65), (90, 65))],
            ["/"] = [Line((80, 5), (20, 95))],
        },
        ["zh-CN"] = new(StringComparer.Ordinal)
        {
            ["一"] = [Line((10, 50), (90, 50))],
            ["二"] = [Line((25, 30), (75, 30)), Line((10, 75), (90, 75))],
            ["三"] = [Line((25, 15), (75, 15)), Line((30, 50), (70, 50)), Line((10, 88), (90, 88))],
            ["十"] = [Line((10, 40), (90, 40)), Line((50, 5), (50, 95))],
        },
    };

    /// <summary>The languages there are models for, in the form their tags are kept in.</summary>
    public static IReadOnlyList<string> Languages { get; } = Extra.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>The characters of a language's model with their strokes.</summary>
    public static IReadOnlyDictionary<string, InkPoint[][]> Of(string language) =>
        Digits.Concat(Extra[language]).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    private static InkPoint[] Line(params (double X, double Y)[] points) => points.Select(p => new InkPoint(p.X, p.Y)).ToArray();

    private static InkPoint[] Ellipse(double x, double y, double rx, double ry) =>
        Enumerable.Range(0, 33).Select(i => new InkPoint(x + (rx * Math.Sin(i * Math.PI / 16)), y - (ry * Math.Cos(i * Math.PI / 16)))).ToArray();
}
