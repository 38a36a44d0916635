/*
 * Copies an engine mesh into raylib's buffers and turns engine float colours into raylib bytes.
 * Upload fills the CPU arrays first and sends them to the GPU last; the scene renderer keeps the
 * result until it calls Unload. Colors does the conversions for vertex colours here and for the
 * renderer's materials.
 */
using Quillmere.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Quillmere.Desktop.Rendering;

/// <summary>A mesh uploaded once (vertex array and buffers on the GPU), held by the renderer that uploaded it.</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    public int VertexCount => Mesh.VertexCount;

    /// <summary>The renderer whose upload this is; a mesh's handle from another (or a disposed) renderer is stale.</summary>
    public object? Owner;

    public static unsafe GpuMesh Upload(MeshData data, object? owner = null)
    {
        var m = new RlMesh(data.Positions.Length, data.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nor = m.NormalsAs<System.Numerics.Vector3>();
        data.Positions.CopyTo(pos);
        data.Normals.CopyTo(nor);
        data.Indices.CopyTo(m.IndicesAs<ushort>());
        // Without vertex colours no colour array is allocated at all.
        if (data.Colors is { } colors)
        {
            m.AllocColors();
            var c = m.ColorsAs<byte>();
            for (int i = 0; i < colors.Length; i++)
            {
                var rc = Colors.ToRaylib(colors[i]);
                c[i * 4] = rc.R;
                c[i * 4 + 1] = rc.G;
                c[i * 4 + 2] = rc.B;
                c[i * 4 + 3] = rc.A;
            }
        }
        // Passed by ref because raylib writes the GPU ids into the struct; the copy stored below
        // must be taken after this call.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return new GpuMesh { Mesh = m, Owner = owner };
    }

    public void Unload()
    {
        // Clearing the owner makes the renderer's Resolve reject this handle.
        Owner = null;
        Raylib_cs.Raylib.UnloadMesh(Mesh);
    }
}

internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Raylib_cs.Color ToRaylib(Color c, float alpha) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    /// <summary>
    /// Clamps, then rounds to nearest: 0.5 becomes 127.5 + 0.5 = 128.
    /// </summary>
    public static byte ToByte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));

    public static System.Numerics.Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
