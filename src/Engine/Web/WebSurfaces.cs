namespace Engine.Web;

/// <summary>The web pages the window shows, bottom first. Safe on any thread.</summary>
public static class WebSurfaces
{
    private static readonly object Gate = new();

    // Replaced, never changed in place (under the gate): the window reads it every frame without a
    // lock or a copy, and a new list tells it that a page came or went.
    private static IWebSurface[] _surfaces = [];

    public static IReadOnlyList<IWebSurface> All => Volatile.Read(ref _surfaces);

    public static void Add(IWebSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        lock (Gate)
        {
            if (Array.IndexOf(_surfaces, surface) < 0)
            {
                Volatile.Write(ref _surfaces, [.. _surfaces, surface]);
            }
        }
    }

    public static void Remove(IWebSurface surface)
    {
        lock (Gate)
        {
            if (Array.IndexOf(_surfaces, surface) >= 0)
            {
                Volatile.Write(ref _surfaces, Array.FindAll(_surfaces, s => s != surface));
            }
        }
    }
}
