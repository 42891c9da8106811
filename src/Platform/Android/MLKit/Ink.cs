using System.Text.Json;

namespace Platform.Android.MLKit;

/// <summary>
/// A drawing as the page sends it: <c>{"strokes":[{"points":[{"x":10,"y":20,"t":0}, ...]}, ...]}</c>,
/// strokes in the order drawn, each a list of points with an optional time in milliseconds (the
/// recogniser does not use it). The page decides how big a drawing is, so it is bounded here.
/// </summary>
internal static class Ink
{
    public const int MaxTextLength = 512 * 1024;
    public const int MaxStrokes = 64;
    public const int MaxPoints = 8192;

    /// <summary>The strokes of an ink text.</summary>
    /// <exception cref="FormatException">The text is not a drawing of this form, or passes a bound.</exception>
    public static IReadOnlyList<InkPoint[]> Parse(string? inkJson)
    {
        if (string.IsNullOrEmpty(inkJson))
        {
            throw new FormatException("the ink is empty");
        }

        if (inkJson.Length > MaxTextLength)
        {
            throw new FormatException($"the ink is longer than {MaxTextLength} characters");
        }

        try
        {
            using var document = JsonDocument.Parse(inkJson, new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("strokes", out var strokes)
                || strokes.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("the ink has no \"strokes\" array");
            }

            var count = strokes.GetArrayLength();
            if (count is 0 or > MaxStrokes)
            {
                throw new FormatException($"the ink must have from 1 to {MaxStrokes} strokes, not {count}");
            }

            var result = new List<InkPoint[]>(count);
            var total = 0;
            foreach (var stroke in strokes.EnumerateArray())
            {
                if (stroke.ValueKind != JsonValueKind.Object
                    || !stroke.TryGetProperty("points", out var points)
                    || points.ValueKind != JsonValueKind.Array
                    || points.GetArrayLength() == 0)
                {
                    throw new FormatException("every stroke needs a non-empty \"points\" array");
                }

                total += points.GetArrayLength();
                if (total > MaxPoints)
                {
                    throw new FormatException($"the ink has more than {MaxPoints} points");
                }

                result.Add(points.EnumerateArray().Select(PointOf).ToArray());
            }

            return result;
        }
        catch (JsonException e)
        {
            throw new FormatException("the ink is not JSON: " + e.Message, e);
        }
    }

    private static InkPoint PointOf(JsonElement point)
    {
        if (point.ValueKind != JsonValueKind.Object
            || !point.TryGetProperty("x", out var x) || x.ValueKind != JsonValueKind.Number
            || !point.TryGetProperty("y", out var y) || y.ValueKind != JsonValueKind.Number)
        {
            throw new FormatException("every point needs the numbers \"x\" and \"y\"");
        }

        var value = new InkPoint(x.GetDouble(), y.GetDouble());
        return double.IsFinite(value.X) && double.IsFinite(value.Y) && Math.Abs(value.X) < 1e9 && Math.Abs(value.Y) < 1e9
            ? value
            : throw new FormatException("a point lies out of range");
    }
}
