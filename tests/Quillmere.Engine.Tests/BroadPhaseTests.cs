/*
 * Fills the world with seeded random boxes, spheres and capsules, then compares what the physics
 * queries return with a plain loop that runs the Geometry test on the same colliders. Scatter
 * makes the colliders and records them in the shared list that those loops walk. The ray and box
 * tests draw their queries from a second seeded generator, so a failing case repeats on the next
 * run. The last two tests look at the grid's room over scene reloads and at the order in which a
 * crowded cell reports its colliders.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>The grid must find exactly what a check of every collider finds, cell edges and large shapes included.</summary>
public sealed class BroadPhaseTests : EngineTest
{
    /// <summary>
    /// Scatter appends and does not clear, so a test that scatters more than once has to empty this
    /// first, or colliders of an unloaded scene would count as expected.
    /// </summary>
    private readonly List<Collider> all = new();

    private void Scatter(int count, int seed, bool batched = false)
    {
        // a batch (a scene load) switches its colliders on together, after the grid made room for them
        using var batch = batched ? World.Batch() : default(World.BatchScope?);
        // Places, turns and sizes come from this one sequence; adding or moving a draw changes
        // every value drawn after it.
        var r = new System.Random(seed);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        for (int i = 0; i < count; i++)
        {
            // The index makes the name unique, which lets the overlap tests compare names in place
            // of objects.
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3(F(-40, 40), F(-5, 10), F(-40, 200));
            go.Transform.Rotation = MathQ.Euler(F(-60, 60), F(0, 360), F(-30, 30));
            Collider c = (i % 3) switch
            {
                0 => new BoxCollider { Size = new Vector3(F(0.2f, 6), F(0.2f, 3), F(0.2f, 6)) },
                1 => new SphereCollider { Radius = F(0.1f, 2.5f) },
                _ => new CapsuleCollider { Radius = F(0.1f, 1), Height = F(0.5f, 4) },
            };
            // Of 600 colliders 120 are triggers, 55 ignore rays and 11 are both, which leaves 436
            // for a ray to hit besides the ground.
            c.IsTrigger = i % 5 == 0;
            c.IgnoreRaycast = i % 11 == 0;
            all.Add(go.AddComponent(c));
        }
        // a few shapes big enough to be kept out of the cells
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -6, 80);
        all.Add(ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 400) }));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(2, true)]
    public void Ray_casts_match_a_check_of_every_collider(int seed, bool batched)
    {
        Scatter(600, seed, batched);
        var r = new System.Random(seed * 7);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _); // brings every cached shape up to date
        for (int i = 0; i < 300; i++)
        {
            var origin = new Vector3(F(-60, 60), F(-2, 30), F(-60, 220));
            var dir = Vector3.Normalize(new Vector3(F(-1, 1), F(-1, 0.3f), F(-1, 1)));
            float max = i % 4 == 0 ? F(1, 40) : float.PositiveInfinity;
            bool hit = World.Physics.Raycast(new Ray(origin, dir), out var h, max);

            Collider? best = null;
            // Starting at the ray's limit lets a hit exactly at that limit count, through the <=
            // below. After that a collider must be strictly nearer to replace the best: of two at
            // distance 10 the first stays. Only distances are compared, so such a tie cannot fail
            // the test.
            float bestDistance = max;
            foreach (var c in all)
            {
                if (c.IsTrigger || c.IgnoreRaycast) continue;
                if (Geometry.Ray(c.Shape, origin, dir, out float d, out _) && d <= bestDistance && (best == null || d < bestDistance))
                {
                    best = c;
                    bestDistance = d;
                }
            }
            Assert.Equal(best != null, hit);
            // the engine normalises the direction once more; on grazing hits that last bit moves the distance a little
            if (best != null) Assert.Equal(bestDistance, h.Distance, 1e-5f * MathF.Max(1f, bestDistance) * 10f);
        }
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(5, true)]
    public void Box_overlaps_match_a_check_of_every_collider(int seed, bool batched)
    {
        Scatter(600, seed, batched);
        var r = new System.Random(seed * 13);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        var found = new List<Collider>();
        for (int i = 0; i < 200; i++)
        {
            var centre = new Vector3(F(-40, 40), F(-5, 10), F(-40, 200));
            var half = new Vector3(F(0.2f, 8), F(0.2f, 4), F(0.2f, 8));
            var rotation = MathQ.Euler(F(-45, 45), F(0, 360), 0);
            World.Physics.OverlapBox(centre, half, rotation, found);
            var query = WorldShape.Box(centre, half, rotation);
            // Triggers count here, unlike in the ray test. Both sides are sorted by name because
            // this test does not check the order of the answer.
            var expected = all.Where(c => Geometry.Overlap(query, c.Shape)).Select(c => c.Name).Order().ToList();
            Assert.Equal(expected, found.Select(c => c.Name).Order().ToList());
        }
    }

    [Fact]
    public void A_scene_loaded_again_reuses_the_grid_room_its_first_load_made()
    {
        // The fixed seed gives the same colliders on each load, so the grid's need for room is the
        // same too.
        World.Scenes.Register("Scatter", _ => Scatter(400, 9));
        var rooms = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            all.Clear();
            World.Scenes.LoadSceneImmediately("Scatter");
            rooms.Add(World.Physics.GridCellRoom);
        }
        // Without this, three zeros would pass the comparisons below.
        Assert.True(rooms[0] > 0);
        Assert.Equal(rooms[0], rooms[1]);
        Assert.Equal(rooms[0], rooms[2]);
        // and what the reloaded scene holds is found as before
        var found = new List<Collider>();
        var query = WorldShape.Box(new Vector3(0, 2, 80), new Vector3(40, 8, 120), Quaternion.Identity);
        World.Physics.OverlapBox(new Vector3(0, 2, 80), new Vector3(40, 8, 120), Quaternion.Identity, found);
        Assert.Equal(all.Where(c => Geometry.Overlap(query, c.Shape)).Select(c => c.Name).Order(), found.Select(c => c.Name).Order());
    }

    [Theory]
    // colliders sharing one cell, some switched off and maybe one switched on again: what a query reports, in order
    [InlineData(1, "0", "", "")]
    [InlineData(2, "0", "", "1")]
    [InlineData(2, "0", "0", "1,0")]
    [InlineData(3, "1", "", "0,2")]
    [InlineData(3, "0,1,2", "1", "1")]
    [InlineData(7, "0,3,6", "3", "1,2,4,5,3")]
    [InlineData(9, "", "", "0,1,2,3,4,5,6,7,8")]
    public void A_crowded_cell_keeps_its_colliders_in_order_through_removals(int count, string off, string onAgain, string expected)
    {
        var colliders = new List<SphereCollider>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(i.ToString());
            go.Transform.Position = new Vector3(1f, 1f, 1f);
            colliders.Add(go.AddComponent(new SphereCollider { Radius = 0.2f }));
        }
        // The switching off is finished before anything is switched on again. In the row with 7
        // colliders, 0, 3 and 6 go and leave 1,2,4,5; then 3 comes back at the end, not in its old
        // place.
        foreach (var i in off.Split(',', StringSplitOptions.RemoveEmptyEntries)) colliders[int.Parse(i)].Enabled = false;
        foreach (var i in onAgain.Split(',', StringSplitOptions.RemoveEmptyEntries)) colliders[int.Parse(i)].Enabled = true;
        var found = new List<Collider>();
        World.Physics.OverlapBox(new Vector3(1f, 1f, 1f), new Vector3(0.5f), Quaternion.Identity, found);
        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name)));
        // The ray falls from y = 5 through the shared centre, so it must hit exactly when some
        // collider is still on.
        Assert.Equal(expected.Length > 0, World.Physics.Raycast(new Ray(new Vector3(1f, 5f, 1f), -Vector3.UnitY), out _));
    }
}
