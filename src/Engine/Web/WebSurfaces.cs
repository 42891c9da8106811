namespace Engine.Web;

/// <summary>The web pages the window shows, bottom first. Safe on any thread.</summary>
public static class WebSurfaces
{
    private static readonly List<IWebSurface> Surfaces = new();

    public static IReadOnlyList<IWebSurface> All
    {
        get
        {
            lock (Surfaces)
            {
                return Surfaces.ToArray();
            }
        }
    }

    public static void Add(IWebSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        lock (Surfaces)
        {
            if (!Surfaces.Contains(surface))
            {
                Surfaces.Add(surface);
            }
        }
    }

    public static void Remove(IWebSurface surface)
    {
        lock (Surfaces)
        {
            Surfaces.Remove(surface);
        }
    }
}
