using System.Globalization;

namespace Engine.Networking;

/// <summary>
/// The one check of a body's size against the most its receiver takes. A peer decides how much it
/// sends (and a small compressed body can inflate to gigabytes), so every client stops at the limit.
/// </summary>
public static class BodyLimit
{
    /// <exception cref="BodyTooLargeException"><paramref name="bytes"/> is more than <paramref name="maxBytes"/>.</exception>
    public static void Check(long bytes, long? maxBytes)
    {
        if (maxBytes is { } max && bytes > max)
        {
            throw new BodyTooLargeException(max);
        }
    }
}

/// <summary>A body announced or found to be longer than its receiver takes.</summary>
public sealed class BodyTooLargeException(long maxBytes)
    : IOException(string.Create(CultureInfo.InvariantCulture, $"The body is larger than its limit of {maxBytes} bytes."))
{
    public long MaxBytes { get; } = maxBytes;
}
