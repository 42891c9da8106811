using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Walks the UI: what is drawn and in which order (canvas by canvas, parents before children),
/// finding objects by name, and delivering a click at a screen point to the top-most element that takes it.
/// </summary>
public static class UiTree
{
    // The visible canvases of one collection, kept between calls (the UI lives on the main thread).
    private static readonly List<UiCanvas> Canvases = new();

    /// <summary>The visible elements of every canvas, in drawing order.</summary>
    public static IReadOnlyList<UiElement> DrawOrder()
    {
        var list = new List<UiElement>();
        CollectDrawOrder(list);
        return list;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (emptied first) with the visible elements of every canvas, in
    /// drawing order; a caller that keeps its list allocates nothing once it has grown.
    /// </summary>
    public static void CollectDrawOrder(List<UiElement> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Canvases.Clear();
        var components = SceneGraph.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiCanvas { Visible: true } canvas)
            {
                // Lower sort orders first; canvases of the same order keep their scene order.
                var at = Canvases.Count;
                while (at > 0 && Canvases[at - 1].SortOrder > canvas.SortOrder)
                {
                    at--;
                }

                Canvases.Insert(at, canvas);
            }
        }

        foreach (var canvas in Canvases)
        {
            Collect(canvas.Owner, into);
        }

        Canvases.Clear();
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/>, depth first.</summary>
    public static SceneObject? FindDescendant(SceneObject root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var child in root.Children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var found = FindDescendant(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the descendant named <paramref name="name"/>.</summary>
    public static T? Find<T>(SceneObject root, string name)
        where T : class => FindDescendant(root, name)?.GetComponent<T>();

    /// <summary>
    /// Clicks the top-most visible element under the point that takes clicks (a button, or a rich
    /// text with a listener); returns it, or null when none was hit.
    /// </summary>
    public static UiElement? ClickAt(float x, float y)
    {
        var order = DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var element = order[i];
            if (!Covers(element, x, y))
            {
                continue;
            }

            var taken = element switch
            {
                UiButton button => button.Click(),
                UiRichText text => text.Click(x, y),
                _ => false,
            };
            if (taken)
            {
                return element;
            }
        }

        return null;
    }

    /// <summary>Whether a canvas that holds all input shows (a panel is open over the page).</summary>
    public static bool HoldsInput
    {
        get
        {
            var components = SceneGraph.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is UiCanvas { Visible: true, HoldsInput: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Whether a press at the point belongs to the UI rather than to the page under it: a canvas
    /// holds all input, or an element there takes clicks.
    /// </summary>
    public static bool TakesPress(float x, float y)
    {
        if (HoldsInput)
        {
            return true;
        }

        var order = DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var element = order[i];
            if (Covers(element, x, y) && element switch
            {
                UiButton button => button.TakesClicks,
                UiRichText text => text.TakesClicks,
                _ => false,
            })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Scrolls the top-most visible scroll view under the point by a number of pixels (positive
    /// moves its content up); returns it, or null when there is none there.
    /// </summary>
    public static UiScrollView? ScrollAt(float x, float y, float pixels)
    {
        var order = DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is UiScrollView view && Covers(view, x, y))
            {
                view.ScrollBy(pixels);
                return view;
            }
        }

        return null;
    }

    // Whether the element's box holds the point and no scroll view cuts it away there.
    private static bool Covers(UiElement element, float x, float y) =>
        element.ScreenRect.Contains(x, y) && (element.Clip is not { } clip || clip.Contains(x, y));

    private static void Collect(SceneObject o, List<UiElement> list)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement { Visible: true } element)
            {
                list.Add(element);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], list);
        }
    }
}
