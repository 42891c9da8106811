using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// Where a <see cref="SceneObject"/> sits: position, rotation and scale relative to its parent
/// (the local values) and in the scene (the world values, computed through the parents). World
/// scale is the product of the scales along the hierarchy, ignoring the skew that a rotated
/// non-uniform parent would add.
/// </summary>
public sealed class Transform
{
    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
    }

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public int ChildCount => SceneObject.Children.Count;

    public Vector3 LocalPosition { get; set; } = Vector3.Zero;

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Vector3 Position
    {
        get => Parent?.TransformPoint(LocalPosition) ?? LocalPosition;
        set => LocalPosition = Parent?.InverseTransformPoint(value) ?? value;
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The scale in the scene.</summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : Parent.LossyScale * LocalScale;

    public Transform GetChild(int index) => SceneObject.Children[index].Transform;

    /// <summary>A point of this transform's space, in the scene.</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        var inParent = LocalPosition + Vector3.Transform(LocalScale * point, LocalRotation);
        return Parent?.TransformPoint(inParent) ?? inParent;
    }

    /// <summary>A point of the scene, in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        var inParent = Parent?.InverseTransformPoint(point) ?? point;
        return Vector3.Transform(inParent - LocalPosition, Quaternion.Inverse(LocalRotation)) / LocalScale;
    }

    public override string ToString() => Name;
}
