using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A collision shape on an object: solid, or a trigger volume that reports overlaps.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape from its node, local units.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Left out of ray casts (the engine's "ignore raycast" layer).</summary>
    public bool IgnoreRaycast { get; set; }

    internal int PhysicsId = -1;
    internal long SeenVersion = -1;

    internal override void OnEngineEnable() => GameObject.World.Physics.Add(this);
    internal override void OnEngineDisable() => GameObject.World.Physics.Remove(this);

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds => new Bounds(Center, Size * 0.5f).Transformed(Transform.LocalToWorld);

    /// <summary>World centre, half extents (scaled) and rotation of the box.</summary>
    public (Vector3 Center, Vector3 HalfExtents, Quaternion Rotation) WorldBox =>
        (Transform.TransformPoint(Center), Vector3.Abs(Size * 0.5f * Transform.LossyScale), Transform.Rotation);
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds WorldBounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius));
}

/// <summary>Upright capsule (along the node's y axis).</summary>
public class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, s.Z);
        }
    }

    public float WorldHeight => MathF.Max(Height * MathF.Abs(Transform.LossyScale.Y), 2 * WorldRadius);

    /// <summary>Centres of the two end spheres, world space.</summary>
    public (Vector3 Bottom, Vector3 Top) WorldSegment
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var up = Transform.Up;
            float half = WorldHeight * 0.5f - WorldRadius;
            return (c - up * half, c + up * half);
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            var (a, b) = WorldSegment;
            var r = new Vector3(WorldRadius);
            return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }
}

/// <summary>
/// Moves its object with collisions: the move slides along solid colliders and stands on the ground.
/// Its capsule is also the body that trigger volumes report overlaps with.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    /// <summary>Steps up to this height are climbed.</summary>
    public float StepOffset { get; set; } = 0.3f;
    public float SkinWidth { get; set; } = 0.02f;
    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }

    /// <summary>Moves by a world displacement, sliding along solid colliders.</summary>
    public void Move(Vector3 motion) => GameObject.World.Physics.MoveCharacter(this, motion);
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
}
