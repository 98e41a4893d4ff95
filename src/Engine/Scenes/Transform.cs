using System.Numerics;

namespace Roarshambo.Engine.Scenes;

/// <summary>
/// Local placement of an object relative to its parent: position, rotation in degrees and scale.
/// A negative horizontal scale mirrors the object (and its children) to face the other way.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    public Vector2 LocalPosition { get; set; }

    public float LocalRotation { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Position in world units, through every parent.</summary>
    public Vector2 Position
    {
        get
        {
            var parent = _owner.Parent;
            return parent is null ? LocalPosition : parent.Transform.TransformPoint(LocalPosition);
        }
        set
        {
            var parent = _owner.Parent;
            LocalPosition = parent is null ? value : parent.Transform.InverseTransformPoint(value);
        }
    }

    /// <summary>Scale through every parent (product of local scales).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var parent = _owner.Parent;
            return parent is null ? LocalScale : parent.Transform.LossyScale * LocalScale;
        }
    }

    public float Rotation
    {
        get
        {
            var parent = _owner.Parent;
            return parent is null ? LocalRotation : parent.Transform.Rotation + LocalRotation;
        }
    }

    /// <summary>Local-to-world matrix.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var local = LocalMatrix;
            var parent = _owner.Parent;
            return parent is null ? local : local * parent.Transform.WorldMatrix;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale)
        * Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(LocalPosition);

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        return Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : world;
    }

    /// <summary>Moves along the object's own axes (rotated, not scaled), like walking forward where it faces.</summary>
    public void Translate(Vector2 delta)
    {
        var radians = LocalRotation * (MathF.PI / 180f);
        var rotated = Vector2.Transform(delta, Matrix3x2.CreateRotation(radians));
        LocalPosition += rotated;
    }
}
