using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Walks the UI: what is drawn and in which order (canvas by canvas, parents before children),
/// finding objects by name, and delivering a click at a screen point to the top-most element that takes it.
/// </summary>
public static class UiTree
{
    /// <summary>The visible elements of every canvas, in drawing order.</summary>
    public static IReadOnlyList<UiElement> DrawOrder()
    {
        var list = new List<UiElement>();
        foreach (var canvas in SceneGraph.FindComponents<UiCanvas>().Where(c => c.Visible).OrderBy(c => c.SortOrder))
        {
            Collect(canvas.Owner, list);
        }

        return list;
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
            if (!element.ScreenRect.Contains(x, y))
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

    private static void Collect(SceneObject o, List<UiElement> list)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        list.AddRange(o.GetComponents<UiElement>().Where(e => e.Visible));
        foreach (var child in o.Children)
        {
            Collect(child, list);
        }
    }
}
