using System.Numerics;
using Engine.Imaging;
using Engine.Rendering;
using Engine.Scene;

/// <summary>
/// Small operations on scene objects and their transforms: re-parenting, resets, renderer and
/// material setters over a whole hierarchy, child searches (depth first, in child order, each child
/// before its own children) and component look-ups.
/// </summary>
public static class EngineExpand
{
    /// <summary>Attaches the node to the parent with its current world placement taken as its new local one.</summary>
    public static void SetParentEx(this Transform node, Transform? parent)
    {
        var position = node.Position;
        var rotation = node.Rotation;
        var scale = node.LossyScale;
        node.SceneObject.SetParent(parent?.SceneObject);
        node.LocalScale = scale;
        node.LocalPosition = position;
        node.LocalRotation = rotation;
    }

    /// <summary><see cref="SetParentEx"/> on two objects (not an extension: the object's own SetParent keeps the local placement).</summary>
    public static void SetParent(SceneObject obj, SceneObject? parent) => obj.Transform.SetParentEx(parent?.Transform);

    public static void Reset(this Transform node)
    {
        node.LocalPosition = Vector3.Zero;
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
    }

    /// <summary>Enables or disables every renderer on the object and all its descendants, inactive ones included.</summary>
    public static void SetRender(this SceneObject obj, bool enable)
    {
        foreach (var each in obj.GetChildren(true))
        {
            foreach (var renderer in each.GetComponents<Renderer>())
            {
                renderer.Enabled = enable;
            }
        }
    }

    public static void SetShader(this Transform? node, Shader shader) => ForEachMaterial(node, m => m.Shader = shader);

    public static void SetTexture(this Transform? node, string property, Texture? texture) => ForEachMaterial(node, m => m.SetTexture(property, texture));

    public static void SetColor(this Transform? node, string property, Color color) => ForEachMaterial(node, m => m.SetColor(property, color));

    /// <summary>Sets the alpha of the colour property of every material that has it, keeping red, green and blue.</summary>
    public static void SetAlpha(this Transform? node, string property, float alpha) => ForEachMaterial(node, m =>
    {
        if (m.HasProperty(property))
        {
            m.SetColor(property, m.GetColor(property) with { A = alpha });
        }
    });

    public static void ReplaceShader(this Transform? node, Shader oldShader, Shader newShader) => ForEachMaterial(node, m =>
    {
        if (ReferenceEquals(m.Shader, oldShader))
        {
            m.Shader = newShader;
        }
    });

    public static void ReplaceShader(this Transform? node, string oldShaderName, Shader newShader) => ForEachMaterial(node, m =>
    {
        if (m.Shader.Name == oldShaderName)
        {
            m.Shader = newShader;
        }
    });

    /// <summary>The node itself when its name matches; else the first direct child of that name, or with search the first in depth-first order.</summary>
    public static Transform? GetChildByName(this Transform node, string name, bool searchChildren)
    {
        if (node.Name == name)
        {
            return node;
        }

        Transform? found = null;
        Children(node).ForEach(child =>
        {
            if (found == null)
            {
                found = searchChildren ? child.GetChildByName(name, true) : child.Name == name ? child : null;
            }
        });
        return found;
    }

    public static SceneObject? GetChildByName(this SceneObject obj, string name, bool searchChildren) =>
        obj.Transform.GetChildByName(name, searchChildren)?.SceneObject;

    /// <summary>With search the node and all its descendants in depth-first order; without, the node and its direct children.</summary>
    public static List<Transform> GetChildren(this Transform node, bool searchChildren)
    {
        var result = new List<Transform> { node };
        Children(node).ForEach(child =>
        {
            if (searchChildren)
            {
                result.AddRange(child.GetChildren(true));
            }
            else
            {
                result.Add(child);
            }
        });
        return result;
    }

    public static List<SceneObject> GetChildren(this SceneObject obj, bool searchChildren) =>
        obj.Transform.GetChildren(searchChildren).ConvertAll(t => t.SceneObject);

    public static List<Transform> GetChildrenByName(this Transform node, string name, bool searchChildren) =>
        node.GetChildren(searchChildren).FindAll(t => t.Name == name);

    public static List<SceneObject> GetChildrenByName(this SceneObject obj, string name, bool searchChildren) =>
        obj.GetChildren(searchChildren).FindAll(o => o.Name == name);

    /// <summary>The objects of <see cref="GetChildren(SceneObject, bool)"/> that the test accepts (all without a test).</summary>
    public static List<SceneObject> GetChildrenTrueForAll(this SceneObject obj, bool searchChildren, Predicate<SceneObject>? test) =>
        obj.GetChildren(searchChildren).FindAll(o => test == null || test(o));

    /// <summary>The object's component of type T; with <paramref name="create"/> a new one is added when it has none.</summary>
    public static T? GetComponent<T>(this SceneObject obj, bool create)
        where T : Component, new() => obj.GetComponent<T>() ?? (create ? obj.AddComponent<T>() : null);

    public static T? GetComponent<T>(this Component component, bool create)
        where T : Component, new() => component.Owner.GetComponent<T>(create);

    /// <summary>The object's own T, else the first T among its descendants in depth-first order.</summary>
    public static T? GetComponentInChildrenByRecursion<T>(this SceneObject obj)
        where T : class => obj.GetComponent<T>() ?? obj.GetChildren(true).Skip(1).Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null);

    private static Transform[] Children(Transform node) => Enumerable.Range(0, node.ChildCount).Select(node.GetChild).ToArray();

    private static void ForEachMaterial(Transform? node, Action<Material> change)
    {
        if (node == null)
        {
            return;
        }

        if (node.SceneObject.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Materials.ForEach(change);
        }

        Children(node).ForEach(child => ForEachMaterial(child, change));
    }
}
