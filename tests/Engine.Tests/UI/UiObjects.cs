using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

internal static class UiObjects
{
    /// <summary>A UI element of type <typeparamref name="T"/> on a new object below <paramref name="parent"/>.</summary>
    public static T Add<T>(SceneObject parent, string name)
        where T : UiElement, new()
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o.AddComponent<T>();
    }
}
