/*
 * Checks ray casts and box overlaps against colliders at known places, so that the expected
 * distances can be worked out by hand. Put places an object and adds its collider; a test then
 * queries World.Physics and compares names, distances, points and normals within a small
 * tolerance. Some tests move, turn or disable a collider, or vary the query's length or rotation,
 * to show that the answer follows.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class QueryTests : EngineTest
{
    /// <summary>
    /// The pose is set before the collider is added, so it enters the world already in its final
    /// place.
    /// </summary>
    private static T Put<T>(string name, Vector3 at, T collider, Quaternion? rotation = null) where T : Collider
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        if (rotation is { } r) go.Transform.Rotation = r;
        return go.AddComponent(collider);
    }

    [Theory]
    // origin, direction, expected collider ("" = miss), distance, normal
    [InlineData(10f, 10f, 0f, 0f, -1f, 0f, "ground", 10f, 0f, 1f, 0f)]
    [InlineData(0f, 10f, -20f, 0f, 0f, 1f, "", 0f, 0f, 0f, 0f)]            // over everything
    [InlineData(0f, 1f, -20f, 0f, 0f, 1f, "crate", 19f, 0f, 0f, -1f)]      // the crate hides the ball behind it
    [InlineData(5f, 1f, -20f, 0f, 0f, 1f, "ball", 19.5f, 0f, 0f, -1f)]
    [InlineData(-5f, 1f, -20f, 0f, 0f, 1f, "post", 19.5f, 0f, 0f, -1f)]
    [InlineData(-5f, 10f, 0f, 0f, -1f, 0f, "post", 7.5f, 0f, 1f, 0f)]      // the post's rounded top
    [InlineData(0f, 1f, 20f, 0f, 0f, -1f, "ball", 17.5f, 0f, 0f, 1f)]     // ignored box and trigger in front are skipped
    public void Ray_finds_the_nearest_solid_hit(float ox, float oy, float oz, float dx, float dy, float dz,
        string expected, float distance, float nx, float ny, float nz)
    {
        // The box is 1 high around y = -0.5, so its top lies at y = 0 and a ray straight down from
        // y = 10 travels 10.
        Put("ground", new Vector3(0, -0.5f, 0), new BoxCollider { Size = new Vector3(100, 1, 100) });
        Put("crate", new Vector3(0, 1, 0), new BoxCollider { Size = new Vector3(2, 2, 2) });
        Put("ball", new Vector3(0, 1, 2), new SphereCollider { Radius = 0.5f });
        Put("ball", new Vector3(5, 1, 0), new SphereCollider { Radius = 0.5f });
        // Height includes the rounded ends: 2.5 around y = 1.25 spans 0 to 2.5, so the ray from y
        // = 10 meets the top after 7.5.
        Put("post", new Vector3(-5, 1.25f, 0), new CapsuleCollider { Radius = 0.5f, Height = 2.5f });
        // This trigger and the ignored box after it lie between z = 20 and the ball at z = 2, so
        // the last row reaches the ball's near side, z = 2.5, after 17.5 only if both are passed
        // over.
        Put("zone", new Vector3(0, 1, 10), new BoxCollider { Size = new Vector3(4, 4, 4), IsTrigger = true });
        Put("hidden", new Vector3(0, 1, 15), new BoxCollider { Size = new Vector3(4, 4, 1) }).IgnoreRaycast = true;

        // The direction is three times unit length on purpose: distances must come out in world
        // units, 19 for the crate and not a third of that.
        bool hit = World.Physics.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz) * 3f), out var h);
        Assert.Equal(expected != "", hit);
        if (!hit) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 1e-3f);
        var point = new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * distance;
        Assert.True(Vector3.Distance(point, h.Point) < 1e-3f, $"hit at {h.Point}, expected {point}");
        Assert.Equal(nx, h.Normal.X, 1e-3f);
        Assert.Equal(ny, h.Normal.Y, 1e-3f);
        Assert.Equal(nz, h.Normal.Z, 1e-3f);
    }

    [Fact]
    public void Ray_respects_its_length_and_sees_moved_colliders()
    {
        var crate = Put("crate", new Vector3(0, 0, 10), new BoxCollider { Size = new Vector3(2, 2, 2) });
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // The near face is at z = 10 - 1 = 9, so a length of 8.9 falls short and 9.1 reaches it.
        Assert.False(World.Physics.Raycast(ray, out _, 8.9f));
        Assert.True(World.Physics.Raycast(ray, out _, 9.1f));
        crate.Transform.Position = new Vector3(0, 0, 300); // far into cells never used before
        Assert.True(World.Physics.Raycast(ray, out var h));
        Assert.Equal(299f, h.Distance, 1e-3f);
        crate.Enabled = false;
        Assert.False(World.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void Camera_ray_through_the_screen_point_of_a_ground_spot_hits_that_spot()
    {
        Put("street", new Vector3(0, -0.5f, 50), new BoxCollider { Size = new Vector3(30, 1, 200) });
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 14, -8);
        cam.Transform.Rotation = MathQ.Euler(65, 0, 0);
        var spot = new Vector3(3, 0, 2);
        // The round trip from world to screen and back to a ray must agree in both directions; the
        // spot lies on the street's top at y = 0, so the hit is the spot itself.
        var screen = cam.WorldToScreenPoint(spot);
        Assert.True(World.Physics.Raycast(cam.ScreenPointToRay(screen), out var h));
        Assert.Equal(spot.X, h.Point.X, 1e-3f);
        Assert.Equal(spot.Y, h.Point.Y, 1e-3f);
        Assert.Equal(spot.Z, h.Point.Z, 1e-3f);
    }

    [Fact]
    public void Box_overlap_uses_the_query_rotation_and_finds_solids_triggers_and_the_controller()
    {
        // a thin road box turned 45 degrees: its corners reach (±2.83, 0, ±2.83) along the diagonal only
        var inside = new List<Collider>();
        Put("onDiagonal", new Vector3(2.5f, 0, 2.5f), new SphereCollider { Radius = 0.3f, IsTrigger = true });
        Put("offDiagonal", new Vector3(2.5f, 0, -2.5f), new BoxCollider { Size = new Vector3(0.6f) });
        Put("centre", Vector3.Zero, new BoxCollider { Size = new Vector3(0.2f) });
        var dog = new GameObject("dog");
        dog.Transform.Position = new Vector3(-2.4f, 0, -2.4f);
        dog.AddComponent(new CharacterController { Radius = 0.3f, Height = 1f });
        Put("turnedBox", new Vector3(-2.6f, 0, 2.6f), new BoxCollider { Size = new Vector3(0.5f) }, MathQ.Euler(0, 45, 0));
        var rotation = MathQ.Euler(0, 45, 0);
        // The size is given as half extents: 4 along the box turned by 45 degrees reaches 4 ×
        // 0.707 = 2.83 on x and z. The probe at (2.5, 2.5) lies 3.54 along it and is inside; the
        // one at (2.5, -2.5) lies 3.54 to the side, far beyond the half width of 0.5.
        int n = World.Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f, 1f, 4f), rotation, inside);
        Assert.Equal(3, n);
        Assert.Equal(["centre", "dog", "onDiagonal"], inside.Select(c => c.Name).Order());
        // unturned, the same box reaches along z only
        n = World.Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f, 1f, 4f), Quaternion.Identity, inside);
        // The list still held three colliders from the first query, so this also shows that a
        // query replaces its contents instead of adding to them.
        Assert.Equal(["centre"], inside.Select(c => c.Name));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Box_overlap_against_a_turned_box_uses_edges_not_bounds()
    {
        var results = new List<Collider>();
        // a diamond (box turned 45 degrees about z): its bounds reach into the query, its faces stay out
        Put("turned", new Vector3(2.3f, 2.3f, 0), new BoxCollider { Size = new Vector3(2) }, MathQ.Euler(0, 0, 45));
        // The turned box's bounds start at 2.3 - 1.41 = 0.89, inside the query's edge at 1. Along
        // the diagonal, though, its face is at 3.25 - 1 = 2.25 and the query's corner only at
        // 1.41, so they do not touch.
        Assert.Equal(0, World.Physics.OverlapBox(Vector3.Zero, new Vector3(1), Quaternion.Identity, results));
        // Moved by (1, 1), the query's corner reaches 2.83 along the diagonal, past the face at
        // 2.25.
        Assert.Equal(1, World.Physics.OverlapBox(new Vector3(1, 1, 0), new Vector3(1), Quaternion.Identity, results));
    }
}
