namespace Platform.Android.MLKit;

/// <summary>A point of a drawing, in the page's pixels (y grows downwards).</summary>
internal readonly record struct InkPoint(double X, double Y);
