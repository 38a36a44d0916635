using System.Numerics;

namespace Quillmere.Engine;

/// <summary>The built-in shapes every model is made of.</summary>
public enum PrimitiveShape
{
    /// <summary>A unit cube.</summary>
    Cube,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>A cylinder of diameter 1 and height 2.</summary>
    Cylinder,
    /// <summary>A capsule of diameter 1 and height 2.</summary>
    Capsule,
    /// <summary>A flat 10 by 10 square facing up.</summary>
    Plane,
    /// <summary>A cone of diameter 1 and height 1 on its base.</summary>
    Cone,
}

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>The lowest corner.</summary>
    public Vector3 Min => Center - Extents;
    /// <summary>The highest corner.</summary>
    public Vector3 Max => Center + Extents;
    /// <summary>Edge lengths.</summary>
    public Vector3 Size => Extents * 2f;

    /// <summary>The box between two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>The world box around this local box under a transform matrix.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>
/// A mesh: one of the shared built-in primitives (unit size, centred on the origin) or built geometry with
/// optional per-vertex colours. The desktop renderer uploads each mesh once.
/// </summary>
public sealed class Mesh
{
    /// <summary>A mesh of triangles (three indices each) with one normal and optionally one colour per vertex.</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        LocalBounds = vertices.Length == 0 ? new Bounds(Vector3.Zero, Vector3.Zero) : Bounds.FromMinMax(min, max);
    }

    private Mesh(PrimitiveShape shape, Bounds bounds)
    {
        Name = shape.ToString();
        Primitive = shape;
        Vertices = [];
        Normals = [];
        Indices = [];
        LocalBounds = bounds;
    }

    /// <summary>The mesh's name.</summary>
    public string Name { get; }
    /// <summary>Set for the built-in shapes; the renderer generates their geometry itself.</summary>
    public PrimitiveShape? Primitive { get; }
    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get; }
    /// <summary>One normal per vertex.</summary>
    public Vector3[] Normals { get; }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; }
    /// <summary>One colour per vertex, or null for white.</summary>
    public Color[]? Colors { get; }
    /// <summary>The box around the vertices.</summary>
    public Bounds LocalBounds { get; }

    /// <summary>Renderer-side handle (uploaded buffers); engine code never touches it.</summary>
    internal object? GpuHandle { get; set; }

    private static readonly Vector3 Half = new(0.5f);

    // unit shapes: cube 1x1x1; sphere diameter 1; cylinder and capsule diameter 1, height 2 (capsule) / 2 (cylinder)
    // along y; plane 10x10 in xz facing +y; cone base diameter 1, height 1, apex up
    /// <summary>A unit cube.</summary>
    public static readonly Mesh Cube = new(PrimitiveShape.Cube, new Bounds(Vector3.Zero, Half));
    /// <summary>A sphere of diameter 1.</summary>
    public static readonly Mesh Sphere = new(PrimitiveShape.Sphere, new Bounds(Vector3.Zero, Half));
    /// <summary>A cylinder of diameter 1 and height 2.</summary>
    public static readonly Mesh Cylinder = new(PrimitiveShape.Cylinder, new Bounds(Vector3.Zero, new Vector3(0.5f, 1f, 0.5f)));
    /// <summary>A capsule of diameter 1 and height 2.</summary>
    public static readonly Mesh Capsule = new(PrimitiveShape.Capsule, new Bounds(Vector3.Zero, new Vector3(0.5f, 1f, 0.5f)));
    /// <summary>A flat 10 by 10 square facing up.</summary>
    public static readonly Mesh Plane = new(PrimitiveShape.Plane, new Bounds(Vector3.Zero, new Vector3(5f, 0f, 5f)));
    /// <summary>A cone of diameter 1 and height 1 standing on its base.</summary>
    public static readonly Mesh Cone = new(PrimitiveShape.Cone, new Bounds(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f)));

    /// <summary>The built-in mesh of a shape.</summary>
    public static Mesh Of(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Cube,
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Cylinder => Cylinder,
        PrimitiveShape.Capsule => Capsule,
        PrimitiveShape.Plane => Plane,
        _ => Cone,
    };

    /// <summary>The mesh's name.</summary>
    public override string ToString() => Name;
}
