using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A collision shape on an object: solid, or a trigger volume that reports overlaps.</summary>
public abstract class Collider : Behaviour
{
    private static int serialCounter;

    private bool isTrigger;
    private Vector3 center;

    /// <summary>A trigger volume reports overlaps with character controllers and never blocks them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Offset of the shape from its node, local units.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>Left out of ray casts (the engine's "ignore raycast" layer).</summary>
    public bool IgnoreRaycast { get; set; }

    // bookkeeping owned by PhysicsWorld
    internal readonly int Serial = Interlocked.Increment(ref serialCounter);
    internal int PhysicsId = -1;
    internal int BodyIndex = -1;   // index in the body list, or -1 when binned in the grid
    internal bool InLargeList;
    internal int LargeIndex = -1;
    internal int CellX0, CellY0, CellZ0, CellX1, CellY1, CellZ1;
    internal int QueryStamp;
    internal WorldShape Shape;

    internal override void OnEngineEnable() => GameObject.World.Physics.Add(this);
    internal override void OnEngineDisable() => GameObject.World.Physics.Remove(this);

    /// <summary>Size or offset changed: the physics world refreshes its cached shape.</summary>
    protected void ShapeChanged()
    {
        if (PhysicsId >= 0) GameObject.World.Physics.MarkMoved(Transform);
    }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    internal abstract void ComputeShape(out WorldShape shape);
}

/// <summary>An oriented box; its size is scaled by the node's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths of the box before the node's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    /// <inheritdoc/>
    public override Bounds WorldBounds
    {
        get
        {
            ComputeShape(out var s);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var t = Transform;
        shape = WorldShape.Box(t.TransformPoint(Center), Vector3.Abs(size * 0.5f * t.LossyScale), t.Rotation);
    }
}

/// <summary>A sphere; its radius grows with the node's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius before the node's scale.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>Radius in the world (the largest scale axis counts).</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <inheritdoc/>
    public override Bounds WorldBounds => new(Transform.TransformPoint(Center), new Vector3(WorldRadius));

    internal override void ComputeShape(out WorldShape shape)
    {
        var c = Transform.TransformPoint(Center);
        shape = WorldShape.Capsule(c, c, WorldRadius);
    }
}

/// <summary>Upright capsule (along the node's y axis).</summary>
public class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>Radius before the node's scale.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>Full height including both rounded ends.</summary>
    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    /// <summary>Radius in the world (the larger horizontal scale counts).</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return radius * MathF.Max(s.X, s.Z);
        }
    }

    /// <summary>Height in the world, never less than the two end caps.</summary>
    public float WorldHeight => MathF.Max(height * MathF.Abs(Transform.LossyScale.Y), 2 * WorldRadius);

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

    /// <inheritdoc/>
    public override Bounds WorldBounds
    {
        get
        {
            var (a, b) = WorldSegment;
            var r = new Vector3(WorldRadius);
            return Bounds.FromMinMax(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        }
    }

    internal override void ComputeShape(out WorldShape shape)
    {
        var (a, b) = WorldSegment;
        shape = WorldShape.Capsule(a, b, WorldRadius);
    }
}

/// <summary>
/// Moves its object with collisions: the move slides along solid colliders and stands on the ground.
/// Its capsule is also the body that trigger volumes report overlaps with.
/// </summary>
public sealed class CharacterController : CapsuleCollider
{
    /// <summary>Contacts this close below count as standing on the ground.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    /// <summary>Surfaces whose normal is within this many degrees of straight up count as ground.</summary>
    public float SlopeLimit { get; set; } = 50f;
    /// <summary>True when the last move was stopped by something below.</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>Displacement of the last move over the frame's delta time.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Moves by a world displacement, sliding along solid colliders.</summary>
    public void Move(Vector3 motion) => GameObject.World.Physics.MoveCharacter(this, motion);
}

/// <summary>What a ray cast found.</summary>
public struct RaycastHit
{
    /// <summary>Where the ray met the collider.</summary>
    public Vector3 Point;
    /// <summary>The surface normal there.</summary>
    public Vector3 Normal;
    /// <summary>How far along the ray.</summary>
    public float Distance;
    /// <summary>The collider that was hit.</summary>
    public Collider Collider;
}
