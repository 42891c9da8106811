namespace Engine.Web;

/// <summary>The web pages the window shows, bottom first. Safe on any thread.</summary>
public static class WebSurfaces
{
    private static State Current => EngineState.Current.WebSurfaces;

    public static IReadOnlyList<IWebSurface> All => Volatile.Read(ref Current.Surfaces);

    public static void Add(IWebSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var state = Current;
        lock (state.Gate)
        {
            if (Array.IndexOf(state.Surfaces, surface) < 0)
            {
                Volatile.Write(ref state.Surfaces, [.. state.Surfaces, surface]);
            }
        }
    }

    public static void Remove(IWebSurface surface)
    {
        var state = Current;
        lock (state.Gate)
        {
            if (Array.IndexOf(state.Surfaces, surface) >= 0)
            {
                Volatile.Write(ref state.Surfaces, Array.FindAll(state.Surfaces, s => s != surface));
            }
        }
    }

    /// <summary>
    /// The pages of one engine run. The list is replaced, never changed in place (under
    /// <see cref="Gate"/>): the window reads it every frame without a lock or a copy, and a new list
    /// tells it that a page came or went.
    /// </summary>
    internal sealed class State
    {
        public readonly object Gate = new();

        public IWebSurface[] Surfaces = [];
    }
}
