/*
 * Turns simple shapes into vertex and index arrays for one mesh. Bake hands each Part to a
 * Builder, whose Add composes a transform and picks the routine for the shape. That routine places
 * the corners of a unit-sized shape through the transform and emits them with Quad and Triangle,
 * which append to the builder's lists until ToMesh copies them out. Callers may also fill a
 * Builder themselves, mixing Add, Ring, Quad and Triangle in one mesh. Corner order matters
 * throughout, because normals are computed from it.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// One primitive of a model: its shape, full size along x/y/z, offset and rotation (pitch, yaw, roll in degrees)
/// from the model's origin, and its colour.
/// </summary>
public readonly record struct Part(PrimitiveShape Shape, Vector3 Size, Vector3 Offset, Color Color, Vector3 Rotation = default)
{
    /// <summary>
    /// The offset is the box's centre, not its base: a box 0.9 high needs an offset y of 0.45 to
    /// stand on the ground.
    /// </summary>
    public static Part Box(Vector3 size, Vector3 offset, Color color, Vector3 rotation = default) =>
        new(PrimitiveShape.Cube, size, offset, color, rotation);

    public static Part Ball(Vector3 size, Vector3 offset, Color color, Vector3 rotation = default) =>
        new(PrimitiveShape.Sphere, size, offset, color, rotation);

    /// <summary>
    /// The rod's axis is y before rotation, so Size.Y is its length; a pitch of 90 lays it along z.
    /// </summary>
    public static Part Rod(Vector3 size, Vector3 offset, Color color, Vector3 rotation = default) =>
        new(PrimitiveShape.Cylinder, size, offset, color, rotation);

    /// <summary>
    /// The tip is at +Size.Y / 2 and the base at -Size.Y / 2 from the offset; a pitch of 180 points
    /// it down.
    /// </summary>
    public static Part Cone(Vector3 size, Vector3 offset, Color color, Vector3 rotation = default) =>
        new(PrimitiveShape.Cone, size, offset, color, rotation);

    /// <summary>A flat disc lying on the ground (puddles, patches, spots).</summary>
    public static Part Disc(float diameter, float height, Vector3 offset, Color color) =>
        new(PrimitiveShape.Cylinder, new Vector3(diameter, height, diameter), offset, color);
}

/// <summary>
/// Bakes a table of parts into one flat-shaded mesh with vertex colours, so a prop costs one renderer and a
/// few hundred vertices. Round shapes are deliberately coarse: the renderer's cost follows vertices.
/// </summary>
public static class MeshKit
{
    private const int RoundSegments = 8;
    /// <summary>
    /// Five bands of 36 degrees put no vertices on the equator. The widest rings sit at 72 and 108
    /// degrees, so a ball of size 1 is full height but only about 0.95 across.
    /// </summary>
    private const int BallRings = 5;

    public static Mesh Bake(string name, ReadOnlySpan<Part> parts)
    {
        var b = new Builder();
        foreach (var p in parts) b.Add(p);
        return b.ToMesh(name);
    }

    /// <summary>
    /// Takes the List tables, which have no implicit conversion to a span.
    /// </summary>
    public static Mesh Bake(string name, IReadOnlyList<Part> parts)
    {
        var b = new Builder();
        for (int i = 0; i < parts.Count; i++) b.Add(parts[i]);
        return b.ToMesh(name);
    }

    /// <summary>A ring around the y axis (collars): <paramref name="segments"/> blocks coloured by <paramref name="colorOf"/>.</summary>
    public static void Ring(Builder b, float radius, float thickness, float height, int segments, Func<int, Color> colorOf,
        Vector3 offset = default)
    {
        for (int i = 0; i < segments; i++)
        {
            // Both angles come from the index instead of a running sum, so neighbouring blocks
            // compute identical corners and leave no gap. Angle 0 points to +z and grows toward
            // +x.
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            // The radius runs to the middle of the band: 2.3 with thickness 0.28 spans 2.16 to
            // 2.44.
            float r0 = radius - thickness * 0.5f, r1 = radius + thickness * 0.5f;
            var c = colorOf(i);
            Vector3 P(float r, float a, float y) => offset + new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            float lo = -height * 0.5f, hi = height * 0.5f;
            b.Quad(P(r1, a0, lo), P(r1, a1, lo), P(r1, a1, hi), P(r1, a0, hi), c); // outside
            // The angles run the other way from the outside face, which turns the normal toward
            // the axis.
            b.Quad(P(r0, a1, lo), P(r0, a0, lo), P(r0, a0, hi), P(r0, a1, hi), c); // inside
            b.Quad(P(r0, a0, hi), P(r1, a0, hi), P(r1, a1, hi), P(r0, a1, hi), c); // top
            b.Quad(P(r0, a1, lo), P(r1, a1, lo), P(r1, a0, lo), P(r0, a0, lo), c); // bottom
        }
    }

    /// <summary>Accumulates flat-shaded triangles.</summary>
    public sealed class Builder
    {
        /// <summary>
        /// Vertices, normals and colours stay parallel, one entry each per corner. Faces don't
        /// share corners, since each needs its own normal for flat shading.
        /// </summary>
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Color> colors = new();
        private readonly List<int> indices = new();

        /// <summary>
        /// Counts corners per face, so an ordinary box adds 24, not 8.
        /// </summary>
        public int VertexCount => vertices.Count;

        /// <summary>
        /// The spreads copy the lists into new arrays, so adding to the builder later leaves this
        /// mesh's arrays unchanged.
        /// </summary>
        public Mesh ToMesh(string name) => new(name, [.. vertices], [.. normals], [.. indices], [.. colors]);

        public void Add(in Part p)
        {
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale
            // along the part's own axes, then rotate, then move. Another order would skew the part
            // or swing its offset around the origin.
            var m = Matrix4x4.CreateScale(p.Size) *
                    Matrix4x4.CreateFromQuaternion(MathQ.Euler(p.Rotation.X, p.Rotation.Y, p.Rotation.Z)) *
                    Matrix4x4.CreateTranslation(p.Offset);
            switch (p.Shape)
            {
                case PrimitiveShape.Cube: AddBox(m, p.Color); break;
                case PrimitiveShape.Sphere: AddBall(m, p.Color); break;
                case PrimitiveShape.Cone: AddCone(m, p.Color); break;
                case PrimitiveShape.Plane: AddPlane(m, p.Color); break;
                default: AddCylinder(m, p.Color); break; // cylinders and capsules alike
            }
        }

        /// <summary>Triangle a, b, c counter-clockwise seen from outside.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
        {
            // The cross product's length is twice the area. Slivers are dropped before anything is
            // appended, which avoids dividing by zero and keeps the lists in step.
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-9f) return;
            n /= len;
            int i = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            for (int k = 0; k < 3; k++)
            {
                normals.Add(n);
                colors.Add(color);
            }
            indices.Add(i);
            indices.Add(i + 1);
            indices.Add(i + 2);
        }

        /// <summary>
        /// Corners go around the edge, counter-clockwise seen from outside. The four share one
        /// normal, so they should lie in a plane; the split runs from a to c.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            var n = Vector3.Cross(b - a, c - a);
            // When a, b and c collapse, for instance because a equals b, the other half a, c, d
            // can still give the normal.
            if (n.LengthSquared() < 1e-18f) n = Vector3.Cross(c - a, d - a);
            float len = n.Length();
            if (len < 1e-9f) return;
            n /= len;
            int i = vertices.Count;
            vertices.Add(a);
            vertices.Add(b);
            vertices.Add(c);
            vertices.Add(d);
            for (int k = 0; k < 4; k++)
            {
                normals.Add(n);
                colors.Add(color);
            }
            indices.Add(i);
            indices.Add(i + 1);
            indices.Add(i + 2);
            indices.Add(i);
            indices.Add(i + 2);
            indices.Add(i + 3);
        }

        private static Vector3 T(in Matrix4x4 m, float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);

        /// <summary>
        /// The matrix is passed by value because the local function captures it, which C# forbids
        /// for an in parameter.
        /// </summary>
        private void AddBox(Matrix4x4 m, Color c)
        {
            const float h = 0.5f;
            Vector3 P(float x, float y, float z) => T(m, x * h, y * h, z * h);
            // counter-clockwise seen from outside: +x, -x, +y, -y, +z, -z
            Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), c);
            Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), c);
            Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), c);
            Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), c);
            Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), c);
            Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), c);
        }

        private void AddPlane(in Matrix4x4 m, Color c)
        {
            // One-sided, facing +y. All corners have y = 0, so Size.Y has no effect.
            Quad(T(m, -0.5f, 0, -0.5f), T(m, -0.5f, 0, 0.5f), T(m, 0.5f, 0, 0.5f), T(m, 0.5f, 0, -0.5f), c);
        }

        private void AddCylinder(in Matrix4x4 m, Color c)
        {
            const int n = RoundSegments;
            var top = T(m, 0, 0.5f, 0);
            var bottom = T(m, 0, -0.5f, 0);
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                float x0 = MathF.Sin(a0) * 0.5f, z0 = MathF.Cos(a0) * 0.5f, x1 = MathF.Sin(a1) * 0.5f, z1 = MathF.Cos(a1) * 0.5f;
                var b0 = T(m, x0, -0.5f, z0);
                var b1 = T(m, x1, -0.5f, z1);
                var t0 = T(m, x0, 0.5f, z0);
                var t1 = T(m, x1, 0.5f, z1);
                // Normals come from already transformed corners, so unequal scaling needs no
                // separate normal matrix. Each of the 8 segments adds 4 side and 3 + 3 cap
                // vertices, 80 in all.
                Quad(b0, b1, t1, t0, c);
                Triangle(top, t0, t1, c);
                Triangle(bottom, b1, b0, c);
            }
        }

        private void AddCone(in Matrix4x4 m, Color c)
        {
            const int n = RoundSegments;
            var apex = T(m, 0, 0.5f, 0);
            var bottom = T(m, 0, -0.5f, 0);
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                var b0 = T(m, MathF.Sin(a0) * 0.5f, -0.5f, MathF.Cos(a0) * 0.5f);
                var b1 = T(m, MathF.Sin(a1) * 0.5f, -0.5f, MathF.Cos(a1) * 0.5f);
                Triangle(b0, b1, apex, c);
                // Swapping b1 and b0 makes the base face down.
                Triangle(bottom, b1, b0, c);
            }
        }

        private void AddBall(Matrix4x4 m, Color c)
        {
            const int n = RoundSegments, rings = BallRings;
            for (int r = 0; r < rings; r++)
            {
                // Polar angle from the top pole (0) to the bottom (pi).
                float p0 = MathF.PI * r / rings, p1 = MathF.PI * (r + 1) / rings;
                for (int i = 0; i < n; i++)
                {
                    float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                    Vector3 S(float p, float a) => T(m, MathF.Sin(p) * MathF.Sin(a) * 0.5f, MathF.Cos(p) * 0.5f, MathF.Sin(p) * MathF.Cos(a) * 0.5f);
                    var v00 = S(p0, a0);
                    var v01 = S(p0, a1);
                    var v10 = S(p1, a0);
                    var v11 = S(p1, a1);
                    // At a pole two corners of the patch meet, so the end bands use triangles. A
                    // full ball has 24 + 96 + 24 = 144 vertices.
                    if (r == 0) Triangle(v00, v10, v11, c);
                    else if (r == rings - 1) Triangle(v00, v10, v01, c);
                    else Quad(v00, v10, v11, v01, c);
                }
            }
        }
    }
}
