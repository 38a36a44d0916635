using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Colliders, the character mover, trigger overlap reports, ray casts and box overlap queries.
/// Bodies (character controllers and the solid colliders on their objects) are few and move every frame, so
/// they are kept in a plain list; every other collider is binned in a uniform grid. Cached world shapes are
/// refreshed only for nodes that moved: a node with colliders at or below it reports each change once
/// (<see cref="MarkMoved"/>), so a still level costs nothing per step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> bodies = new();
    private readonly SpatialGrid grid = new(4f);
    private readonly List<Transform> moved = new();
    // room up front: the first crowded query or trigger pair of a level must not allocate mid-walk
    private readonly List<Collider> candidates = new(64);
    private int stamp;

    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Colliders switched on.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Edge of a grid cell in world units; set it before colliders are added (a few times a typical volume).</summary>
    public float CellSize
    {
        get => grid.CellSize;
        set
        {
            if (colliders.Count > 0) throw new InvalidOperationException("Set the cell size before colliders are added");
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Cell size must be positive");
            grid.SetCellSize(value);
        }
    }

    // ---- registration ----

    internal void Add(Collider c)
    {
        if (c.PhysicsId >= 0) return;
        c.PhysicsId = colliders.Count;
        colliders.Add(c);
        for (var t = c.Transform; t != null; t = t.Parent) t.ColliderSubtreeCount++;
        c.ComputeShape(out c.Shape);
        if (IsBody(c)) AddBody(c);
        else grid.Insert(c);
        // a controller turns the solid colliders beside it into bodies (and back when it goes)
        if (c is CharacterController) MarkMoved(c.Transform);
    }

    /// <summary>
    /// Before a batch switches its behaviours on: makes room in the grid for the cells its colliders will take,
    /// so they go in without the map regrowing many times over. Only capacity changes.
    /// </summary>
    internal void ReserveFor(List<Behaviour> coming)
    {
        int more = 0;
        for (int i = 0; i < coming.Count; i++)
        {
            if (coming[i] is not Collider c || c is CharacterController || c.PhysicsId >= 0) continue;
            if (!c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            c.ComputeShape(out var shape);
            more += grid.NewCellsFor(shape);
        }
        if (more > 0) grid.Reserve(more);
    }

    /// <summary>Cells the grid holds room for (tests: reloading a scene reuses them).</summary>
    internal int GridCellRoom => grid.CellRoom;

    internal void Remove(Collider c)
    {
        int i = c.PhysicsId;
        if (i < 0) return;
        var last = colliders[^1];
        colliders[i] = last;
        last.PhysicsId = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.PhysicsId = -1;
        if (c.BodyIndex >= 0) RemoveBody(c);
        else grid.Remove(c);
        for (var t = c.Transform; t != null; t = t.Parent) t.ColliderSubtreeCount--;
        if (c is CharacterController) MarkMoved(c.Transform);
    }

    private static bool IsBody(Collider c)
    {
        if (c is CharacterController) return true;
        if (c.IsTrigger) return false;
        var list = c.GameObject.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is CharacterController { PhysicsId: >= 0 }) return true;
        return false;
    }

    private void AddBody(Collider c)
    {
        c.BodyIndex = bodies.Count;
        bodies.Add(c);
    }

    private void RemoveBody(Collider c)
    {
        int i = c.BodyIndex;
        var last = bodies[^1];
        bodies[i] = last;
        last.BodyIndex = i;
        bodies.RemoveAt(bodies.Count - 1);
        c.BodyIndex = -1;
    }

    /// <summary>A node with colliders at or below it moved, turned, scaled or changed parent.</summary>
    internal void MarkMoved(Transform t)
    {
        if (t.PhysicsDirty) return;
        t.PhysicsDirty = true;
        moved.Add(t);
    }

    /// <summary>Refreshes the cached shapes of everything that moved since the last look.</summary>
    private void Sync()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.PhysicsDirty = false;
            SyncSubtree(t);
        }
        moved.Clear();
    }

    private void SyncSubtree(Transform t)
    {
        if (t.ColliderSubtreeCount <= 0) return;
        var comps = t.GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider { PhysicsId: >= 0 } c) continue;
            c.ComputeShape(out c.Shape);
            bool body = IsBody(c);
            if (body && c.BodyIndex < 0)
            {
                grid.Remove(c);
                AddBody(c);
            }
            else if (!body && c.BodyIndex >= 0)
            {
                RemoveBody(c);
                grid.Insert(c);
            }
            else if (!body) grid.Update(c);
        }
        var kids = t.ChildList;
        for (int i = 0; i < kids.Count; i++) SyncSubtree(kids[i]);
    }

    /// <summary>Binned and body colliders whose bounds meet the box, each once, into <see cref="candidates"/>.</summary>
    private void Gather(Vector3 min, Vector3 max)
    {
        candidates.Clear();
        int s = ++stamp;
        grid.Query(min, max, s, candidates);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Shape.BoundsOverlap(min, max)) candidates.Add(b);
        }
    }

    /// <summary>Whether <paramref name="c"/> sits on <paramref name="root"/>'s node or beneath it.</summary>
    private static bool IsWithin(Collider c, Transform root)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    // ---- queries ----

    /// <summary>Casts a ray against solid colliders (triggers and ignore-raycast colliders are skipped); the nearest hit wins.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        Sync();
        var dir = Vector3.Normalize(ray.Direction);
        var origin = ray.Origin;
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        int s = ++stamp;

        var large = grid.Large;
        for (int i = 0; i < large.Count; i++) TryRay(large[i], origin, dir, s, ref best, ref bestCollider, ref bestNormal);
        for (int i = 0; i < bodies.Count; i++) TryRay(bodies[i], origin, dir, s, ref best, ref bestCollider, ref bestNormal);
        WalkRayCells(origin, dir, s, ref best, ref bestCollider, ref bestNormal);

        if (bestCollider == null) return false;
        hit = new RaycastHit { Point = origin + dir * best, Normal = bestNormal, Distance = best, Collider = bestCollider };
        return true;
    }

    private static void TryRay(Collider c, Vector3 origin, Vector3 dir, int s, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (c.QueryStamp == s) return;
        c.QueryStamp = s;
        if (c.IsTrigger || c.IgnoreRaycast) return;
        if (Geometry.Ray(c.Shape, origin, dir, out float d, out var n) && d <= best)
        {
            // equal distances keep the first found: stable across runs
            if (d == best && bestCollider != null) return;
            best = d;
            bestCollider = c;
            bestNormal = n;
        }
    }

    /// <summary>Steps through the grid cells the ray crosses (3D digital differential analyser), nearest first.</summary>
    private void WalkRayCells(Vector3 origin, Vector3 dir, int s, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (grid.MinX > grid.MaxX) return;
        float size = grid.CellSize;
        var lo = new Vector3(grid.MinX, grid.MinY, grid.MinZ) * size;
        var hi = new Vector3(grid.MaxX + 1, grid.MaxY + 1, grid.MaxZ + 1) * size;
        // clip the ray to the cells ever used
        float tEnter = 0f, tExit = best;
        for (int i = 0; i < 3; i++)
        {
            float o = Comp(origin, i), d = Comp(dir, i);
            float l = Comp(lo, i), h = Comp(hi, i);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < l || o > h) return;
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) tEnter = t1;
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return;
        }
        var p = origin + dir * tEnter;
        int x = Math.Clamp(grid.CellOf(p.X), grid.MinX, grid.MaxX);
        int y = Math.Clamp(grid.CellOf(p.Y), grid.MinY, grid.MaxY);
        int z = Math.Clamp(grid.CellOf(p.Z), grid.MinZ, grid.MaxZ);
        int stepX = dir.X > 0 ? 1 : -1, stepY = dir.Y > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        float nextX = NextBoundary(origin.X, dir.X, x, stepX, size);
        float nextY = NextBoundary(origin.Y, dir.Y, y, stepY, size);
        float nextZ = NextBoundary(origin.Z, dir.Z, z, stepZ, size);
        float dX = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(dir.X);
        float dY = MathF.Abs(dir.Y) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(dir.Y);
        float dZ = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(dir.Z);
        for (int guard = 0; guard < 1 << 20; guard++)
        {
            var cell = grid.Find(x, y, z);
            for (int i = 0; i < cell.Length; i++)
                TryRay(cell[i], origin, dir, s, ref best, ref bestCollider, ref bestNormal);
            float cellExit = MathF.Min(nextX, MathF.Min(nextY, nextZ));
            // a hit inside this cell (or before it) cannot be beaten by later cells
            if (best <= cellExit || cellExit > tExit) return;
            if (nextX <= nextY && nextX <= nextZ)
            {
                x += stepX;
                nextX += dX;
                if (x < grid.MinX || x > grid.MaxX) return;
            }
            else if (nextY <= nextZ)
            {
                y += stepY;
                nextY += dY;
                if (y < grid.MinY || y > grid.MaxY) return;
            }
            else
            {
                z += stepZ;
                nextZ += dZ;
                if (z < grid.MinZ || z > grid.MaxZ) return;
            }
        }
    }

    private static float NextBoundary(float o, float d, int cell, int step, float size)
    {
        if (MathF.Abs(d) < 1e-12f) return float.PositiveInfinity;
        float boundary = (step > 0 ? cell + 1 : cell) * size;
        return (boundary - o) / d;
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Every enabled collider (solid or trigger, controllers included) overlapping an oriented box.
    /// <paramref name="results"/> is cleared first; returns how many were found. Allocates nothing once the list has room.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results)
    {
        results.Clear();
        Sync();
        var query = WorldShape.Box(center, Vector3.Abs(halfExtents), rotation);
        Gather(query.Min, query.Max);
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (Geometry.Overlap(query, c.Shape)) results.Add(c);
        }
        candidates.Clear();
        return results.Count;
    }
}
