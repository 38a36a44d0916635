using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Colliders, the character mover, trigger overlap reports, ray casts and box overlap queries.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World world;
    private readonly List<Collider> colliders = new();

    internal PhysicsWorld(World world) => this.world = world;

    public int ColliderCount => colliders.Count;

    internal void Add(Collider c)
    {
        if (c.PhysicsId >= 0) return;
        c.PhysicsId = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int i = c.PhysicsId;
        if (i < 0) return;
        var last = colliders[^1];
        colliders[i] = last;
        last.PhysicsId = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.PhysicsId = -1;
    }

    /// <summary>One physics step: trigger begin / continue / end for every body against every trigger volume.</summary>
    internal void Step(float dt)
    {
        // TODO broad phase and trigger pairs
    }

    internal void MoveCharacter(CharacterController cc, Vector3 motion)
    {
        cc.Transform.Position += motion;
    }

    /// <summary>Casts a ray against solid colliders (triggers and ignore-raycast colliders are skipped).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }

    /// <summary>Every collider (solid or trigger) overlapping an oriented box.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results)
    {
        return 0;
    }
}
