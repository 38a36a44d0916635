/*
 * Checks the numbers behind what is drawn, using plain arrays and no window. Triangles from
 * PrimitiveGeometry.Build and MeshData.FromMesh are judged by the cross product of two edges,
 * which must point to the same side as the normals. Further tests cover the size of the off-screen
 * target and the fan of points behind a radial wipe. Float results are compared with small
 * tolerances, while indices and sizes must match exactly.
 */
using System.Numerics;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;

namespace Quillmere.Desktop.Tests;

public sealed class GeometryTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added shape is tested without touching this list.
    /// </summary>
    public static TheoryData<PrimitiveShape> Shapes => new(Enum.GetValues<PrimitiveShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_face_outward_fit_their_bounds_and_stay_low_poly(PrimitiveShape shape)
    {
        var data = PrimitiveGeometry.Build(shape);
        var bounds = Mesh.Of(shape).LocalBounds;
        for (int t = 0; t < data.TriangleCount; t++)
        {
            int a = data.Indices[t * 3], b = data.Indices[t * 3 + 1], c = data.Indices[t * 3 + 2];
            // The length of this cross product is twice the triangle's area, and its direction
            // follows the winding. One vector therefore serves both the degenerate check and the
            // facing check.
            var face = Vector3.Cross(data.Positions[b] - data.Positions[a], data.Positions[c] - data.Positions[a]);
            Assert.True(face.LengthSquared() > 1e-10f, $"{shape} triangle {t} is degenerate");
            var normals = data.Normals[a] + data.Normals[b] + data.Normals[c];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{shape} triangle {t} faces inward");
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in data.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // inside the bounds culling uses, and filling them (a low-poly ring reaches a little less far)
        var slack = bounds.Extents * 0.06f + new Vector3(1e-4f);
        // Vector3.Min works per axis, so it returns the lower limit unchanged only if no axis of
        // min lies below it. The second half does the same for the upper limit, and a vertex may
        // stick out by at most 1e-4.
        bool inside = Vector3.Min(min, bounds.Min - new Vector3(1e-4f)) == bounds.Min - new Vector3(1e-4f) &&
                      Vector3.Max(max, bounds.Max + new Vector3(1e-4f)) == bounds.Max + new Vector3(1e-4f);
        // Each side may fall short by 6% of the half size plus 1e-4: for a half size of 0.5 that
        // is 0.0301. The constant part keeps a tolerance on an axis with no thickness.
        bool fills = Vector3.Abs(bounds.Min - min).X <= slack.X && Vector3.Abs(bounds.Min - min).Y <= slack.Y &&
                     Vector3.Abs(bounds.Min - min).Z <= slack.Z && Vector3.Abs(bounds.Max - max).X <= slack.X &&
                     Vector3.Abs(bounds.Max - max).Y <= slack.Y && Vector3.Abs(bounds.Max - max).Z <= slack.Z;
        Assert.True(inside && fills, $"{shape} spans {min}..{max}, its bounds say {bounds.Min}..{bounds.Max}");
        Assert.InRange(data.Positions.Length, 4, 200);
    }

    [Fact]
    public void Closed_shapes_have_no_open_edges()
    {
        foreach (var shape in new[] { PrimitiveShape.Sphere, PrimitiveShape.Capsule })
        {
            var data = PrimitiveGeometry.Build(shape);
            var edges = new Dictionary<(ushort, ushort), int>();
            for (int t = 0; t < data.TriangleCount; t++)
            {
                for (int e = 0; e < 3; e++)
                {
                    // The remainder wraps the last corner back to the first, giving the edges 0-1,
                    // 1-2 and 2-0.
                    ushort u = data.Indices[t * 3 + e], v = data.Indices[t * 3 + (e + 1) % 3];
                    // Neighbouring triangles may run along a shared edge in opposite directions.
                    // Putting the smaller index first makes both count under one key.
                    var key = u < v ? (u, v) : (v, u);
                    edges[key] = edges.GetValueOrDefault(key) + 1;
                }
            }
            // In a closed surface two triangles meet at each edge. Edges are matched by index, not
            // position, so a seam with doubled vertices would count 1 on each side and fail.
            Assert.All(edges.Values, n => Assert.Equal(2, n));
        }
    }

    [Fact]
    public void A_built_mesh_is_turned_to_face_its_normals()
    {
        // one quad facing +y, its second triangle wound the other way round
        var mesh = new Mesh("quad",
            [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [0, 2, 1, 0, 3, 2]);
        var data = MeshData.FromMesh(mesh);
        for (int t = 0; t < 2; t++)
        {
            var p = data.Positions;
            var i = data.Indices;
            // For the corners 0, 2, 1 the edges are (1, 0, 1) and (1, 0, 0), and their cross
            // product is (0, 1, 0). A positive y means the triangle faces up, as its normals do.
            var face = Vector3.Cross(p[i[t * 3 + 1]] - p[i[t * 3]], p[i[t * 3 + 2]] - p[i[t * 3]]);
            Assert.True(face.Y > 0, $"triangle {t} faces down");
        }
    }

    [Fact]
    public void A_built_mesh_without_normals_gets_them_from_its_faces()
    {
        // The empty array stands for missing normals. The edges (0, 0, 1) and (1, 0, 0) cross to
        // (0, 1, 0), so each vertex should get the unit y vector.
        var mesh = new Mesh("tri", [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [], [0, 1, 2]);
        var data = MeshData.FromMesh(mesh);
        Assert.All(data.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f));
    }

    [Fact]
    public void A_built_mesh_with_an_index_out_of_range_is_refused()
    {
        // Three vertices allow the indices 0 to 2, so 5 points past the end. The error has to
        // carry the mesh's name to show which one is broken.
        var mesh = new Mesh("bad", [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [], [0, 1, 5]);
        var e = Assert.Throws<ArgumentException>(() => MeshData.FromMesh(mesh));
        Assert.Contains("bad", e.Message);
    }

    /// <summary>
    /// A scale of 0.1 is raised to 0.25, which gives 135 by 240. For a 1 by 1 window even a quarter
    /// must leave one whole pixel, so the target never has a zero side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1f, 540, 960)]
    [InlineData(540, 960, 0.5f, 270, 480)]
    [InlineData(540, 960, 0.1f, 135, 240)]   // never below a quarter
    [InlineData(540, 960, 2f, 540, 960)]     // never above full size
    [InlineData(1, 1, 0.25f, 1, 1)]
    public void Render_scale_sizes_the_off_screen_target(int w, int h, float scale, int tw, int th)
    {
        Assert.Equal((tw, th), FrameRenderer.ScaledSize(w, h, scale));
    }
}

public sealed class RadialFillTests
{
    /// <summary>
    /// The square spans x 50 to 150 and y 0 to 100, with its centre at (100, 50). A fill of 0.625
    /// is 225 degrees clockwise from the top, which meets the outline at the corner (50, 100).
    /// </summary>
    [Theory]
    [InlineData(0.25f, 150f, 50f)]   // a quarter ends at the middle of the right edge
    [InlineData(0.5f, 100f, 100f)]   // half at the bottom middle
    [InlineData(0.625f, 50f, 100f)]  // five eighths at the bottom-left corner
    [InlineData(1f, 100f, 0f)]       // the whole way round, back at the top
    public void The_wipe_runs_clockwise_from_the_top_along_the_edge(float fill, float endX, float endY)
    {
        var r = new Raylib_cs.Rectangle(50, 0, 100, 100);
        Span<Vector2> points = stackalloc Vector2[51];
        // The fan is written into the caller's buffer and n says how many points are valid, so
        // nothing past n may be read.
        int n = UiRenderer.RadialFan(r, fill, points);
        // Point 0 is the hub at the centre and point 1 the fixed start at the top. The outline
        // checks below therefore begin at 1 and the direction check at 2.
        Assert.Equal(new Vector2(100, 50), points[0]);
        Assert.Equal(new Vector2(100, 0), points[1]);
        Assert.True(Vector2.Distance(new Vector2(endX, endY), points[n - 1]) < 1e-3f, $"ends at {points[n - 1]}");
        for (int i = 1; i < n; i++)
        {
            var p = points[i];
            bool onEdge = MathF.Abs(p.X - 50) < 1e-3f || MathF.Abs(p.X - 150) < 1e-3f || MathF.Abs(p.Y) < 1e-3f || MathF.Abs(p.Y - 100) < 1e-3f;
            Assert.True(onEdge, $"point {i} {p} is not on the edge");
            // clockwise on a y-down screen: each point turns right of the one before, seen from the centre
            if (i > 1)
            {
                var a = points[i - 1] - points[0];
                var b = p - points[0];
                // With y pointing down, a positive cross product means a clockwise turn. From the
                // top (0, -50) to the corner (50, -50) it is 0 * -50 - (-50 * 50) = 2500.
                Assert.True(a.X * b.Y - a.Y * b.X > 0, $"point {i} runs backwards");
            }
        }
        // a square's corners are on the outline, so no corner is cut off
        if (fill >= 0.125f) Assert.Contains(points[..n].ToArray(), p => Vector2.Distance(p, new Vector2(150, 0)) < 1e-3f);
    }
}
