namespace Platform.Android.MLKit;

/// <summary>
/// A drawing reduced to a fixed number of points spread evenly along its strokes (the jumps between
/// strokes do not count), centred on their mean and scaled so that the longer side of their box is
/// 1. Two drawings of the same character then lie close whatever their size, place, speed or
/// stroke order; the distance between two clouds matches each point to the nearest free one.
/// </summary>
internal sealed class PointCloud
{
    public const int Size = 64;

    private PointCloud(InkPoint[] points) => Points = points;

    public InkPoint[] Points { get; }

    /// <summary>The cloud of a drawing; null when it has no extent (a dot or nothing).</summary>
    public static PointCloud? Of(IReadOnlyList<InkPoint[]> strokes)
    {
        var length = strokes.Sum(PathLength);
        if (length <= 0)
        {
            return null;
        }

        var points = Normalise(Resample(strokes, length));
        return points == null ? null : new PointCloud(points);
    }

    /// <summary>The smaller of the two directed matching distances; 0 for equal clouds.</summary>
    public double DistanceTo(PointCloud other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var step = (int)Math.Sqrt(Size);
        var best = double.PositiveInfinity;
        for (var start = 0; start < Size; start += step)
        {
            best = Math.Min(best, Math.Min(Match(Points, other.Points, start), Match(other.Points, Points, start)));
        }

        return best / Size;
    }

    // Each point of a, from start on, takes the nearest point of b not yet taken; earlier matches
    // weigh more, as they had more choice.
    private static double Match(InkPoint[] a, InkPoint[] b, int start)
    {
        Span<bool> taken = stackalloc bool[Size];
        var sum = 0.0;
        for (var n = 0; n < Size; n++)
        {
            var i = (start + n) % Size;
            var nearest = -1;
            var nearestDistance = double.PositiveInfinity;
            for (var j = 0; j < Size; j++)
            {
                if (taken[j])
                {
                    continue;
                }

                var d = Distance(a[i], b[j]);
                if (d < nearestDistance)
                {
                    (nearest, nearestDistance) = (j, d);
                }
            }

            taken[nearest] = true;
            sum += (1.0 - ((double)n / Size)) * nearestDistance;
        }

        return sum;
    }

    private static double PathLength(InkPoint[] stroke)
    {
        var length = 0.0;
        for (var i = 1; i < stroke.Length; i++)
        {
            length += Distance(stroke[i - 1], stroke[i]);
        }

        return length;
    }

    private static InkPoint[] Resample(IReadOnlyList<InkPoint[]> strokes, double length)
    {
        var interval = length / (Size - 1);
        var result = new List<InkPoint>(Size) { strokes.First(s => PathLength(s) > 0)[0] };
        var carried = 0.0;
        foreach (var stroke in strokes)
        {
            var previous = stroke[0];
            for (var i = 1; i < stroke.Length && result.Count < Size; i++)
            {
                var next = stroke[i];
                var segment = Distance(previous, next);
                while (segment > 0 && carried + segment >= interval && result.Count < Size)
                {
                    var t = (interval - carried) / segment;
                    previous = new InkPoint(previous.X + (t * (next.X - previous.X)), previous.Y + (t * (next.Y - previous.Y)));
                    result.Add(previous);
                    segment = Distance(previous, next);
                    carried = 0;
                }

                carried += segment;
                previous = next;
            }
        }

        // Rounding may leave the last point out.
        var last = strokes.Last(s => PathLength(s) > 0)[^1];
        while (result.Count < Size)
        {
            result.Add(last);
        }

        return result.ToArray();
    }

    private static InkPoint[]? Normalise(InkPoint[] points)
    {
        var (minX, maxX) = (points.Min(p => p.X), points.Max(p => p.X));
        var (minY, maxY) = (points.Min(p => p.Y), points.Max(p => p.Y));
        var scale = Math.Max(maxX - minX, maxY - minY);
        if (scale <= 0)
        {
            return null;
        }

        var (meanX, meanY) = (points.Average(p => p.X), points.Average(p => p.Y));
        return points.Select(p => new InkPoint((p.X - meanX) / scale, (p.Y - meanY) / scale)).ToArray();
    }

    private static double Distance(InkPoint a, InkPoint b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
