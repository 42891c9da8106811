namespace Engine.Web;

/// <summary>The web pages the window shows, bottom first. Safe on any thread.</summary>
public static class WebSurfaces
{
    private static List<IWebSurface> Surfaces => EngineState.Current.WebSurfaces;

    public static IReadOnlyList<IWebSurface> All
    {
        get
        {
            var surfaces = Surfaces;
            lock (surfaces)
            {
                return surfaces.ToArray();
            }
        }
    }

    public static void Add(IWebSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var surfaces = Surfaces;
        lock (surfaces)
        {
            if (!surfaces.Contains(surface))
            {
                surfaces.Add(surface);
            }
        }
    }

    public static void Remove(IWebSurface surface)
    {
        var surfaces = Surfaces;
        lock (surfaces)
        {
            surfaces.Remove(surface);
        }
    }
}
