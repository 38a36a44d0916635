using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// A collider's shape in world space, cached until its node moves. Spheres are capsules whose two ends meet,
/// so every test is box/box, box/capsule or capsule/capsule.
/// </summary>
internal struct WorldShape
{
    public bool IsBox;
    // box
    public Vector3 Center;
    public Vector3 Half;
    public Quaternion Rotation;
    public Quaternion InverseRotation;
    // capsule: segment A-B swept by Radius
    public Vector3 A, B;
    public float Radius;
    // world-aligned bounds
    public Vector3 Min, Max;

    public static WorldShape Box(Vector3 center, Vector3 half, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // extent of a rotated box along each world axis (rows of m are the box axes)
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new WorldShape
        {
            IsBox = true,
            Center = center,
            Half = half,
            Rotation = rotation,
            InverseRotation = Quaternion.Conjugate(rotation),
            A = center,
            B = center,
            Min = center - e,
            Max = center + e,
        };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            IsBox = false,
            Center = (a + b) * 0.5f,
            A = a,
            B = b,
            Radius = radius,
            Rotation = Quaternion.Identity,
            InverseRotation = Quaternion.Identity,
            Min = Vector3.Min(a, b) - r,
            Max = Vector3.Max(a, b) + r,
        };
    }

    public readonly bool BoundsOverlap(in Vector3 min, in Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
}
