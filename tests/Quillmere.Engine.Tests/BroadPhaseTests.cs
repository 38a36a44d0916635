using System.Numerics;

namespace Quillmere.Engine.Tests;

/// <summary>The grid must find exactly what a check of every collider finds, cell edges and large shapes included.</summary>
public sealed class BroadPhaseTests : EngineTest
{
    private readonly List<Collider> all = new();

    private void Scatter(int count, int seed)
    {
        var r = new System.Random(seed);
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.Position = new Vector3(F(-40, 40), F(-5, 10), F(-40, 200));
            go.Transform.Rotation = MathQ.Euler(F(-60, 60), F(0, 360), F(-30, 30));
            Collider c = (i % 3) switch
            {
                0 => new BoxCollider { Size = new Vector3(F(0.2f, 6), F(0.2f, 3), F(0.2f, 6)) },
                1 => new SphereCollider { Radius = F(0.1f, 2.5f) },
                _ => new CapsuleCollider { Radius = F(0.1f, 1), Height = F(0.5f, 4) },
            };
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
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ray_casts_match_a_check_of_every_collider(int seed)
    {
        Scatter(600, seed);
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
    [InlineData(4)]
    [InlineData(5)]
    public void Box_overlaps_match_a_check_of_every_collider(int seed)
    {
        Scatter(600, seed);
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
            var expected = all.Where(c => Geometry.Overlap(query, c.Shape)).Select(c => c.Name).Order().ToList();
            Assert.Equal(expected, found.Select(c => c.Name).Order().ToList());
        }
    }
}
