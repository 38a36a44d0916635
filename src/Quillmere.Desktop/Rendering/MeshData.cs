/*
 * Prepares triangle geometry for GpuMesh, both from engine meshes and for the built-in shapes.
 * FromMesh checks and copies a content mesh, repairs its winding or works out its normals, and
 * narrows the indices to 16 bits. PrimitiveGeometry generates the shapes through a Builder, which
 * collects vertices and turns each triangle to face outward. Because of that, the shape code can
 * list corners in either order.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// Triangle geometry ready for upload. Winding rule: for every triangle (a, b, c), cross(b - a, c - a) points
/// out of the surface (the renderer culls accordingly).
/// </summary>
internal sealed class MeshData
{
    /// <summary>
    /// Keeps the arrays as given, unchecked. Normals, and colours if present, need one entry per
    /// position.
    /// </summary>
    public MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices, Color[]? colors = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A built mesh made fit for drawing: normals filled in when missing, and every triangle turned to the
    /// winding rule using its vertex normals (content may be wound either way).
    /// </summary>
    public static MeshData FromMesh(Mesh mesh)
    {
        var v = mesh.Vertices;
        if (v.Length > ushort.MaxValue)
            throw new ArgumentException($"Mesh {mesh.Name} has {v.Length} vertices; at most {ushort.MaxValue} are drawn");
        // Indices left over after the last whole triangle are dropped: 8 indices give 2 triangles.
        int triCount = mesh.Indices.Length / 3;
        var idx = new ushort[triCount * 3];
        for (int i = 0; i < idx.Length; i++)
        {
            int k = mesh.Indices[i];
            // The unsigned cast turns a negative index into a huge number, so one comparison
            // catches both ends of the range.
            if ((uint)k >= (uint)v.Length) throw new ArgumentException($"Mesh {mesh.Name} has index {k} out of range");
            idx[i] = (ushort)k;
        }
        Vector3[] normals;
        if (mesh.Normals.Length == v.Length)
        {
            // Cloned because the normals are normalized in place below, and the source mesh must
            // not change.
            normals = (Vector3[])mesh.Normals.Clone();
            for (int t = 0; t < triCount; t++)
            {
                int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
                // The cross product shows which way the triangle faces as wound. If it opposes the
                // sum of its vertex normals, swapping two corners turns it round.
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0f)
                    (idx[t * 3 + 1], idx[t * 3 + 2]) = (idx[t * 3 + 2], idx[t * 3 + 1]);
            }
        }
        else
        {
            // Without usable normals the winding is taken as it stands, since the normals are
            // derived from it. Each face adds its raw cross product, whose length is twice the
            // triangle's area, so larger faces weigh more in the smoothed result.
            normals = new Vector3[v.Length];
            for (int t = 0; t < triCount; t++)
            {
                int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }
        // A vertex in no triangle, or one whose faces cancel out, has no direction to normalize
        // and gets straight up instead of NaN.
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        // Colours of the wrong count are dropped, and the mesh is then drawn without vertex
        // colours.
        var colors = mesh.Colors is { } cs && cs.Length == v.Length ? cs : null;
        return new MeshData((Vector3[])v.Clone(), normals, idx, colors);
    }
}

/// <summary>The built-in shapes, low-poly and indexed (a frame's cost follows the vertices drawn).</summary>
internal static class PrimitiveGeometry
{
    public const int SphereSegments = 10;
    /// <summary>
    /// Keep this even: a capsule is split at the ring where ring * 2 == rings, which is ring 4 of
    /// 8.
    /// </summary>
    public const int SphereRings = 8;
    public const int RoundSegments = 12;

    /// <summary>
    /// Any shape not named here becomes a cone.
    /// </summary>
    public static MeshData Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube(),
        PrimitiveShape.Sphere => Sphere(0.5f, SphereSegments, SphereRings),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Capsule => Capsule(),
        PrimitiveShape.Plane => Plane(),
        _ => Cone(),
    };

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<ushort> I = new();

        /// <summary>
        /// Never merges equal positions, so corners that need different normals stay separate.
        /// </summary>
        public int Add(Vector3 p, Vector3 n)
        {
            P.Add(p);
            N.Add(n);
            return P.Count - 1;
        }

        /// <summary>Adds a triangle, turned so its face follows the winding rule for the outward direction given.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
            I.Add((ushort)a);
            I.Add((ushort)b);
            I.Add((ushort)c);
        }

        /// <summary>
        /// Takes the outward direction from the vertex normals, which must not cancel each other
        /// out.
        /// </summary>
        public void Tri(int a, int b, int c) => Tri(a, b, c, N[a] + N[b] + N[c]);

        public MeshData Done() => new(P.ToArray(), N.ToArray(), I.ToArray());
    }

    /// <summary>
    /// Each face has four vertices of its own (24 in all), so normals aren't shared and the edges
    /// look sharp.
    /// </summary>
    private static MeshData Cube()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // u must not be parallel to n, or the cross product for w would be zero; the Y faces
            // therefore use X.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - w * 0.5f, n);
            int i1 = b.Add(c + u * 0.5f - w * 0.5f, n);
            int i2 = b.Add(c + u * 0.5f + w * 0.5f, n);
            int i3 = b.Add(c - u * 0.5f + w * 0.5f, n);
            b.Tri(i0, i1, i2);
            b.Tri(i0, i2, i3);
        }
        return b.Done();
    }

    /// <summary>
    /// A 10 x 10 square at height 0 that faces up only.
    /// </summary>
    private static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int i0 = b.Add(new(-5, 0, -5), n), i1 = b.Add(new(5, 0, -5), n), i2 = b.Add(new(5, 0, 5), n), i3 = b.Add(new(-5, 0, 5), n);
        b.Tri(i0, i1, i2);
        b.Tri(i0, i2, i3);
        return b.Done();
    }

    private static MeshData Sphere(float r, int segments, int rings) => Capsuled(r, 0f, segments, rings);

    /// <summary>A sphere split at the equator with the halves <paramref name="halfLength"/> above and below (capsule when > 0).</summary>
    private static MeshData Capsuled(float r, float halfLength, int segments, int rings)
    {
        var b = new Builder();
        int top = b.Add(new Vector3(0, r + halfLength, 0), Vector3.UnitY);
        var ringStart = new List<int>();
        // The poles are single vertices, so the loop makes only the rings between them: 7 for a
        // sphere of 8 rings, or 72 vertices with 10 segments.
        for (int ring = 1; ring < rings; ring++)
        {
            float phi = MathF.PI * ring / rings;
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            // the equator ring appears twice in a capsule, once per half, joined by the straight side
            int copies = halfLength > 0 && ring * 2 == rings ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                // Rings above the equator move up and those below move down. At the equator copy 0
                // goes up and copy 1 down. A sphere has no offset.
                float offset = halfLength <= 0 ? 0 : (ring * 2 < rings || (ring * 2 == rings && copy == 0)) ? halfLength : -halfLength;
                ringStart.Add(b.P.Count);
                for (int seg = 0; seg < segments; seg++)
                {
                    float th = 2 * MathF.PI * seg / segments;
                    // The normal is the direction on the unmoved sphere, so the offset doesn't
                    // affect it.
                    var n = new Vector3(s * MathF.Cos(th), y, s * MathF.Sin(th));
                    b.Add(n * r + new Vector3(0, offset, 0), n);
                }
            }
        }
        int bottom = b.Add(new Vector3(0, -r - halfLength, 0), -Vector3.UnitY);
        for (int seg = 0; seg < segments; seg++)
        {
            // Wraps the last segment back to the first, closing the ring.
            int next = (seg + 1) % segments;
            b.Tri(top, ringStart[0] + seg, ringStart[0] + next);
            int last = ringStart[^1];
            b.Tri(bottom, last + next, last + seg);
        }
        for (int k = 0; k + 1 < ringStart.Count; k++)
        {
            // Joins neighbouring rings with two triangles per segment. In a capsule the two
            // equator copies are neighbours, and their band is the straight side.
            int r0 = ringStart[k], r1 = ringStart[k + 1];
            for (int seg = 0; seg < segments; seg++)
            {
                int next = (seg + 1) % segments;
                b.Tri(r0 + seg, r1 + seg, r1 + next);
                b.Tri(r0 + seg, r1 + next, r0 + next);
            }
        }
        return b.Done();
    }

    /// <summary>
    /// Radius and half length of 0.5 make it 1 wide and 2 high.
    /// </summary>
    private static MeshData Capsule() => Capsuled(0.5f, 0.5f, SphereSegments, SphereRings);

    private static MeshData Cylinder()
    {
        var b = new Builder();
        int seg = RoundSegments;
        for (int s = 0; s < seg; s++)
        {
            float th = 2 * MathF.PI * s / seg;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            // Top vertices get even indices and bottom ones odd, so segment s starts at s * 2; for
            // the last segment, 11, a is 22 and c wraps to 0.
            b.Add(n * 0.5f + new Vector3(0, 1, 0), n);
            b.Add(n * 0.5f - new Vector3(0, 1, 0), n);
        }
        for (int s = 0; s < seg; s++)
        {
            int a = s * 2, c = ((s + 1) % seg) * 2;
            b.Tri(a, a + 1, c + 1);
            b.Tri(a, c + 1, c);
        }
        // The caps bring their own rim vertices with vertical normals, which keeps the edge to the
        // side sharp.
        Disc(b, 1f, Vector3.UnitY, seg);
        Disc(b, -1f, -Vector3.UnitY, seg);
        return b.Done();
    }

    private static void Disc(Builder b, float y, Vector3 n, int seg)
    {
        int centre = b.Add(new Vector3(0, y, 0), n);
        int first = b.P.Count;
        for (int s = 0; s < seg; s++)
        {
            float th = 2 * MathF.PI * s / seg;
            b.Add(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f), n);
        }
        // A fan around the centre vertex; the modulo closes it.
        for (int s = 0; s < seg; s++) b.Tri(centre, first + s, first + (s + 1) % seg);
    }

    /// <summary>
    /// Stands on y = 0 with its tip at y = 1, so its origin is the middle of the base.
    /// </summary>
    private static MeshData Cone()
    {
        var b = new Builder();
        int seg = RoundSegments;
        // side normals lean up by the slope (radius 0.5 over height 1)
        for (int s = 0; s < seg; s++)
        {
            float th = 2 * MathF.PI * s / seg, th1 = 2 * MathF.PI * (s + 1) / seg, mid = (th + th1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(th), 0.5f, MathF.Sin(th)));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(th1), 0.5f, MathF.Sin(th1)));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(mid), 0.5f, MathF.Sin(mid)));
            // The tip is added again for every segment, with the normal of that segment's middle,
            // because one shared tip could hold only one direction for all sides.
            int apex = b.Add(new Vector3(0, 1, 0), nm);
            int a = b.Add(new Vector3(MathF.Cos(th) * 0.5f, 0, MathF.Sin(th) * 0.5f), n0);
            int c = b.Add(new Vector3(MathF.Cos(th1) * 0.5f, 0, MathF.Sin(th1) * 0.5f), n1);
            b.Tri(apex, a, c, nm);
        }
        Disc(b, 0f, -Vector3.UnitY, seg);
        return b.Done();
    }
}
