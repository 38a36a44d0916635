using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// Rotation helpers for our frame: y is up, yaw 0 looks along +z, yaw 90 along +x, positive pitch looks down.
/// Rotations compose as parent * local (local applied first).
/// </summary>
public static class MathQ
{
    /// <summary>Degrees to radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Radians to degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>World forward (+z).</summary>
    public static readonly Vector3 Forward = new(0, 0, 1);
    /// <summary>World right (+x).</summary>
    public static readonly Vector3 Right = new(1, 0, 0);
    /// <summary>World up (+y).</summary>
    public static readonly Vector3 Up = new(0, 1, 0);

    /// <summary>Pitch about x first, then yaw about y, roll about z before both; angles in degrees.</summary>
    public static Quaternion Euler(float pitchDeg, float yawDeg, float rollDeg = 0f) =>
        Quaternion.CreateFromYawPitchRoll(yawDeg * Deg2Rad, pitchDeg * Deg2Rad, rollDeg * Deg2Rad);

    /// <summary>A rotation whose forward axis is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // looking straight up or down: any right axis will do
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Right : Forward, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // columns r, u, f are the images of x, y, z; System.Numerics matrices are row-vector, so they go in rows
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Normalised linear blend along the shorter arc.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }

    /// <summary><paramref name="v"/> held within 0..1.</summary>
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    /// <summary><paramref name="v"/> held within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/> (not clamped).</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Pitch and yaw in degrees of a forward direction; yaw 0 looks along +Z, in 0-360.</summary>
    public static (float Pitch, float Yaw) PitchYawOf(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        float pitch = MathF.Asin(MathQ.Clamp(-f.Y, -1, 1)) * Rad2Deg;
        float yaw = MathF.Atan2(f.X, f.Z) * Rad2Deg;
        if (yaw < 0) yaw += 360f;
        return (pitch, yaw);
    }
}
