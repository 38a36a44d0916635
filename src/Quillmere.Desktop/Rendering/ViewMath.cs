using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// Projection for our left-handed camera space (x right, y up, +z forward). All matrices here are in the
/// row-vector convention of System.Numerics; raylib wants the transpose.
/// </summary>
internal static class ViewMath
{
    /// <summary>Perspective with clip w = +z, so nothing needs mirroring: near maps to -1, far to +1.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * 0.5f * MathQ.Deg2Rad);
        float a = (far + near) / (far - near);
        float b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a, 1,
            0, 0, b, 0);
    }

    public static Matrix4x4 ViewProjection(Camera camera, float aspect) =>
        camera.WorldToCamera * Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    /// <summary>Clip coordinates to pixels with the origin bottom-left (what the engine's screen points use).</summary>
    public static Vector2 ClipToPixel(Vector4 clip, float width, float height)
    {
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector2((clip.X / w * 0.5f + 0.5f) * width, (clip.Y / w * 0.5f + 0.5f) * height);
    }

    /// <summary>A bottom-left, y-up rectangle as raylib's top-left, y-down one.</summary>
    public static Raylib_cs.Rectangle ToTopLeft(Rect r, float screenHeight) =>
        new(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);

    /// <summary>A bottom-left, y-up point as a top-left, y-down one.</summary>
    public static Vector2 ToTopLeft(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>Model matrix of a cylinder of unit diameter and height 2 (the built-in one) spanning two points.</summary>
    public static Matrix4x4 Segment(Vector3 a, Vector3 b, float width)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return Matrix4x4.CreateScale(0f);
        var dir = d / len;
        var rot = FromToRotation(Vector3.UnitY, dir);
        return Matrix4x4.CreateScale(width, len * 0.5f, width) * Matrix4x4.CreateFromQuaternion(rot) *
               Matrix4x4.CreateTranslation((a + b) * 0.5f);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}

/// <summary>The six planes of a view-projection matrix; a box is culled only when fully outside one of them.</summary>
internal struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // clip = v * M, so each clip component is a dot with a column of M
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = c3 + c0;
        p1 = c3 - c0;
        p2 = c3 + c1;
        p3 = c3 - c1;
        p4 = c3 + c2;
        p5 = c3 - c2;
    }

    public readonly bool Intersects(in Bounds b) =>
        Inside(p0, b) && Inside(p1, b) && Inside(p2, b) && Inside(p3, b) && Inside(p4, b) && Inside(p5, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.W + reach >= 0f;
    }
}
