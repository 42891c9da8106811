/*
 * Checks the arithmetic of parent and child transforms, and which properties a material has. The
 * transform tests share RootAndChild, whose root is turned and scaled so that a wrong order of
 * scale, rotation and translation gives a different result. Vectors are compared with a small
 * tolerance.
 */
using System.Numerics;
using Engine.Imaging;
using Engine.Rendering;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Scene;

public class TransformTests
{
    private static readonly Engine.Imaging.Texture Pixels = new(1, 1, [255, 0, 0, 255]);

    private static readonly Quaternion QuarterTurnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    [Fact]
    public void World_values_compose_through_the_parents()
    {
        using var engine = new TestEngine();
        var (root, child) = RootAndChild(new Vector3(10, 0, 0));
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = QuarterTurnZ;
        child.LocalScale = new Vector3(3, 1, 1);

        // The local offset (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and moved by the
        // root to (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.Position);
        AssertNear(new Vector3(6, 2, 2), child.LossyScale);
        var halfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(halfTurn, child.Rotation)) > 0.9999f);
        Assert.Same(child, root.GetChild(0));
        Assert.Same(root, child.Parent);
    }

    [Fact]
    public void Setting_world_values_solves_for_the_local_ones()
    {
        using var engine = new TestEngine();
        var (_, child) = RootAndChild(new Vector3(5, 5, 0));

        child.Position = new Vector3(5, 9, 0);
        child.Rotation = QuarterTurnZ;

        // The world offset from the root is (0, 4, 0). Turning it back gives (4, 0, 0), and
        // dividing by the scale of 2 gives (2, 0, 0).
        AssertNear(new Vector3(2, 0, 0), child.LocalPosition);
        AssertNear(new Vector3(5, 9, 0), child.Position);
        // The root already has this quarter turn, so nothing is left for the child's own rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Materials_have_the_properties_of_their_shader_and_those_set()
    {
        var shader = new Shader("Unlit/Texture", "_MainTex", "_Color");
        var material = new Material(shader);

        Assert.True(material.HasProperty("_Color"));
        Assert.False(material.HasProperty("_Tint"));
        // A colour the shader declares but nobody has set reads as white.
        Assert.Equal(Color.White, material.GetColor("_Color"));

        material.SetColor("_Tint", new Color(1, 0, 0, 0.5f));
        material.SetTexture("_MainTex", Pixels);
        // Names declared by the old shader go with it, while values set on the material stay, even
        // under names that neither shader declares.
        material.Shader = new Shader("Plain");

        Assert.True(material.HasProperty("_Tint"));
        Assert.False(material.HasProperty("_Color"));
        Assert.Equal(new Color(1, 0, 0, 0.5f), material.GetColor("_Tint"));
        Assert.Same(Pixels, material.GetTexture("_MainTex"));
    }

    /// <summary>A root at <paramref name="position"/>, turned a quarter about Z and scaled by 2, with one child.</summary>
    private static (Transform Root, Transform Child) RootAndChild(Vector3 position)
    {
        var root = new SceneObject("root").Transform;
        var child = new SceneObject("child").Transform;
        child.SceneObject.SetParent(root.SceneObject);
        // The root is placed after the child is attached, so the child's world values must follow
        // later changes of its parent.
        root.LocalPosition = position;
        root.LocalRotation = QuarterTurnZ;
        root.LocalScale = new Vector3(2, 2, 2);
        return (root, child);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
