/*
 * Checks scene-graph helpers on a headless engine: reparenting, child searches, component look-ups
 * and material setters that act on a whole subtree. Each test opens a TestEngine before it builds
 * its nodes, and no frame is stepped: effects are read back straight after the call. Three of the
 * tests share the small tree from Tree(), whose child order decides the search results they
 * expect.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Rendering;
using Engine.Scene;
using TestSupport;

namespace VornLib.Tests.Common;

public class EngineExpandTests
{
    private static readonly Engine.Imaging.Texture Pixels = new(1, 1, [255, 0, 0, 255]);

    [Fact]
    public void SetParentEx_keeps_the_world_values_as_the_new_local_ones()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var node = new SceneObject("node");
        node.Transform.LocalPosition = new Vector3(1, 2, 3);
        node.Transform.LocalScale = new Vector3(2, 2, 2);
        var holder = new SceneObject("holder");
        holder.Transform.LocalPosition = new Vector3(10, 0, 0);
        node.SetParent(holder);

        EngineExpand.SetParent(node, parent);

        Assert.Same(parent, node.Parent);
        // holder is unscaled at x 10 and node sits at 1 inside it, so its world x is 11. That 11
        // becomes the local value under parent, which moves the node to world x 111 instead of
        // keeping it in place.
        Assert.Equal(new Vector3(11, 2, 3), node.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), node.Transform.LocalScale);

        node.Transform.Reset();
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (node.Transform.LocalPosition, node.Transform.LocalRotation, node.Transform.LocalScale));
    }

    [Fact]
    public void Child_searches_go_depth_first_and_start_with_the_node_itself()
    {
        using var engine = new TestEngine();
        var root = Tree();

        Assert.Equal(["a", "b", "x", "c", "x"], root.GetChildren(true).Select(o => o.Name));
        Assert.Equal(["a", "b", "c"], root.GetChildren(false).Select(o => o.Name));
        Assert.Equal(["lone"], new SceneObject("lone").Transform.GetChildren(true).Select(t => t.Name));
        // x hangs only below b and c, so the recursive search meets b's x first, while the search
        // limited to direct children finds none.
        Assert.Same(root.Children[0].Children[0], root.GetChildByName("x", true));
        Assert.Null(root.GetChildByName("x", false));
        Assert.Same(root, root.GetChildByName("a", true));
        Assert.Equal(2, root.GetChildrenByName("x", true).Count);
        Assert.Equal(["b", "c"], root.GetChildrenTrueForAll(false, o => o != root).Select(o => o.Name));
    }

    [Fact]
    public void Component_look_ups_create_on_request_and_search_children_in_order()
    {
        using var engine = new TestEngine();
        var root = Tree();
        var deep = root.Children[1].Children[0].AddComponent<Renderer>();
        root.Children[0].Children[0].SetActive(false);
        var inactive = root.Children[0].Children[0].AddComponent<Renderer>();

        // The x below b is inactive yet comes first: the search goes by child order and does not
        // skip inactive nodes.
        Assert.Same(inactive, root.GetComponentInChildrenByRecursion<Renderer>());
        Assert.Null(root.GetComponent<Renderer>(false));
        var created = root.GetComponent<Renderer>(true);
        // root now has a renderer of its own, and the search begins at the node itself.
        Assert.Same(created, root.GetComponentInChildrenByRecursion<Renderer>());
        Assert.Same(deep, deep.GetComponent<Renderer>(false));
    }

    [Fact]
    public void Material_setters_reach_every_renderer_below_the_node()
    {
        using var engine = new TestEngine();
        var root = Tree();
        var plain = new Shader("Plain", "_Color");
        var other = new Shader("Other");
        var tinted = AddRenderer(root.Children[0].Children[0], plain);
        var bare = AddRenderer(root.Children[1], other);
        root.Children[0].Children[0].SetActive(false);

        root.SetRender(false);
        // Only the alpha changes, so white becomes (1, 1, 1, 0.25). A material whose shader lacks
        // the property does not gain it.
        root.Transform.SetAlpha("_Color", 0.25f);
        Assert.All(root.GetChildren(true).SelectMany(o => o.GetComponents<Renderer>()), r => Assert.False(r.Enabled));
        Assert.Equal(new Color(1, 1, 1, 0.25f), tinted.GetColor("_Color"));
        Assert.False(bare.HasProperty("_Color"));

        root.Transform.SetColor("_Tint", new Color(1, 0, 0));
        root.Transform.SetTexture("_MainTex", Pixels);
        root.Transform.ReplaceShader("Other", plain);
        Assert.Same(plain, bare.Shader);
        // bare went from other to plain by shader name just above. Now both materials match plain
        // by instance and move to other, which leaves SetShader something to change.
        root.Transform.ReplaceShader(plain, other);
        Assert.Same(other, tinted.Shader);
        root.Transform.SetShader(plain);
        ((Transform?)null).SetShader(other);

        // The last call, on a null transform, must neither throw nor change a shader, so both
        // materials are still on plain.
        Assert.All(new[] { tinted, bare }, m =>
        {
            Assert.Same(plain, m.Shader);
            Assert.Equal(new Color(1, 0, 0), m.GetColor("_Tint"));
            Assert.Same(Pixels, m.GetTexture("_MainTex"));
        });
    }

    private static Material AddRenderer(SceneObject obj, Shader shader)
    {
        var material = new Material(shader);
        obj.AddComponent<Renderer>().Materials.Add(material);
        return material;
    }

    // a ─ b ─ x
    //   └ c ─ x
    private static SceneObject Tree()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        // b goes in before c because tests reach b as Children[0] and c as Children[1].
        b.SetParent(a);
        c.SetParent(a);
        new SceneObject("x").SetParent(b);
        new SceneObject("x").SetParent(c);
        return a;
    }
}
