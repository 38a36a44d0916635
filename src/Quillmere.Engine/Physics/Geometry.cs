/*
 * Capsules are handled as a segment A-B with a radius and boxes as a centre, half extents and
 * rotation, so nearly all the work reduces to segment distances or tests in a box's local space.
 * Overlap and CapsuleContact share the two closest-point routines and then compare the distance
 * with the radii; two boxes go through a separating-axis test instead. Ray picks a slab test for
 * boxes, or a cylinder test followed by end spheres for capsules. The class keeps no state, so
 * calls may come in any order, but each answer depends on the shape's cached bounds, ends and
 * inverse rotation being current.
 */
using System.Numerics;

namespace Quillmere.Engine;

/// <summary>Overlap, contact and ray tests between world shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Used both as a plain length and as a squared one, so its meaning differs by place: a squared
    /// limit of 1e-6 is a length of 0.001, while Epsilon * Epsilon against a squared distance is a
    /// length of 1e-6.
    /// </summary>
    private const float Epsilon = 1e-6f;

    // ---- overlap ----

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // The bounds test is only a cheap way out. The exact tests below count touching as
        // overlap, since they compare with <= and BoxBox needs a strict gap.
        if (!a.BoundsOverlap(b.Min, b.Max)) return false;
        if (a.IsBox && b.IsBox) return BoxBox(a, b);
        if (a.IsBox) return SegmentBoxDistanceSq(b.A, b.B, a, out _, out _) <= b.Radius * b.Radius;
        if (b.IsBox) return SegmentBoxDistanceSq(a.A, a.B, b, out _, out _) <= a.Radius * a.Radius;
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var p, out var q);
        float r = a.Radius + b.Radius;
        return Vector3.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>Separating-axis test of two oriented boxes (3 + 3 face axes, 9 edge axes).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        // System.Numerics transforms row vectors, so the rows of a rotation matrix are the box's
        // own X, Y and Z axes in world space. Reading columns would give the inverse rotation.
        Span<Vector3> ua = [new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33)];
        Span<Vector3> ub = [new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33)];
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(ua[i], t, a, ua, b, ub)) return false;
            if (Separated(ub[i], t, a, ua, b, ub)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ua[i], ub[j]);
                if (axis.LengthSquared() < Epsilon) continue; // parallel edges: the face axes decide
                if (Separated(axis, t, a, ua, b, ub)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 t, in WorldShape a, Span<Vector3> ua, in WorldShape b, Span<Vector3> ub)
    {
        // Half the length of each box's shadow on the axis. The axis need not be unit length,
        // because both sides of the comparison scale with it, so the edge cross products can be
        // passed in unnormalised. With half widths 1 and 1 along X, centres 2.5 apart are
        // separated (2.5 > 2), while 2 apart just touch and are not.
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(ua[0], axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(ua[1], axis)) +
                   a.Half.Z * MathF.Abs(Vector3.Dot(ua[2], axis));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(ub[0], axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(ub[1], axis)) +
                   b.Half.Z * MathF.Abs(Vector3.Dot(ub[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    // ---- closest points ----

    /// <summary>
    /// Squared distance from a segment to a box, with the closest points (box local space). The distance to a
    /// convex set is convex along the segment, so a golden-section search finds the minimum.
    /// </summary>
    public static float SegmentBoxDistanceSq(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegmentLocal, out Vector3 onBoxLocal)
    {
        // In local space the box is axis-aligned around zero, so clamping a point to the half
        // extents gives its nearest point in the box.
        var la = Vector3.Transform(a - box.Center, box.InverseRotation);
        var lb = Vector3.Transform(b - box.Center, box.InverseRotation);
        var h = box.Half;
        // A segment this short is treated as a point, which makes the search pointless.
        if (Vector3.DistanceSquared(la, lb) < Epsilon * Epsilon)
        {
            onSegmentLocal = la;
            onBoxLocal = Vector3.Clamp(la, -h, h);
            return Vector3.DistanceSquared(la, onBoxLocal);
        }
        // The inverse golden ratio satisfies g * g = 1 - g, so after each cut the surviving probe
        // already sits where one of the next two belongs, and a round costs one new distance
        // instead of two.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxSq(Vector3.Lerp(la, lb, x1), h), f2 = PointBoxSq(Vector3.Lerp(la, lb, x2), h);
        // Each round keeps 0.618 of the interval, so 28 rounds leave about 1.4 millionths of the
        // segment's length.
        for (int i = 0; i < 28; i++)
        {
            // By convexity the minimum cannot lie beyond the worse probe, so that end is cut off.
            // The moves must run in this order, or a probe would be overwritten before it is
            // reused.
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = PointBoxSq(Vector3.Lerp(la, lb, x1), h);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = PointBoxSq(Vector3.Lerp(la, lb, x2), h);
            }
        }
        float best = (lo + hi) * 0.5f;
        float fBest = PointBoxSq(Vector3.Lerp(la, lb, best), h);
        // the ends are candidates too (the search never evaluates them exactly)
        float f0 = PointBoxSq(la, h), fe = PointBoxSq(lb, h);
        if (f0 < fBest) { best = 0f; fBest = f0; }
        if (fe < fBest) { best = 1f; fBest = fe; }
        onSegmentLocal = Vector3.Lerp(la, lb, best);
        onBoxLocal = Vector3.Clamp(onSegmentLocal, -h, h);
        return fBest;
    }

    /// <summary>
    /// Gives zero for a point inside the box, so a result of zero says nothing about how deep it
    /// is.
    /// </summary>
    private static float PointBoxSq(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>Closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Zero-length segments are split off first because the general case divides by both a and
        // e.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Epsilon)
        {
            s = 0f;
            t = MathQ.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = MathQ.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom shrinks to zero as the segments become parallel. Many pairs are then
                // equally close, so s starts at p1 and t is fitted to it.
                s = denom > Epsilon ? MathQ.Clamp01((b * f - c * e) / denom) : 0f;
                // The best t for the chosen s. If it falls outside 0..1 it is clamped and s must
                // be solved again for that end. For (0,0,0)-(4,0,0) and (1,1,0)-(1,3,0), s is 0.25
                // and t is -0.5, so t becomes 0, s stays 0.25 and the points are (1,0,0) and
                // (1,1,0).
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = MathQ.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = MathQ.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- contact (capsule pushed out of another shape) ----

    /// <summary>
    /// How far and which way a capsule must move to stop overlapping <paramref name="other"/>.
    /// Returns false when they are apart by more than <paramref name="tolerance"/>; depth may then be slightly negative.
    /// </summary>
    public static bool CapsuleContact(in WorldShape capsule, in WorldShape other, float tolerance, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = 0f;
        float r = capsule.Radius;
        if (other.IsBox)
        {
            float dSq = SegmentBoxDistanceSq(capsule.A, capsule.B, other, out var onSeg, out var onBox);
            float reach = r + tolerance;
            if (dSq > reach * reach) return false;
            // With the centre line outside the box, the gap itself gives the direction, from box
            // to capsule. Radius 0.5 and distance 0.4 give depth 0.1; distance 0.51 within
            // tolerance gives -0.01, which MoveCharacter can use for grounding without pushing.
            if (dSq > Epsilon * Epsilon)
            {
                float d = MathF.Sqrt(dSq);
                normal = Vector3.Transform((onSeg - onBox) / d, other.Rotation);
                depth = r - d;
                return true;
            }
            // the segment reaches into the box: leave by the face that needs the shortest move
            var la = Vector3.Transform(capsule.A - other.Center, other.InverseRotation);
            var lb = Vector3.Transform(capsule.B - other.Center, other.InverseRotation);
            var h = other.Half;
            float best = float.MaxValue;
            Vector3 bestAxis = Vector3.UnitY;
            for (int i = 0; i < 3; i++)
            {
                float hi = Component(h, i);
                float lo = MathF.Min(Component(la, i), Component(lb, i));
                float up = MathF.Max(Component(la, i), Component(lb, i));
                // Measured from the end that lags furthest behind, so the whole segment clears the
                // face by the radius. With half extent 1, radius 0.5 and lowest end at 0.8, the
                // move is 0.7 and that end lands at 1.5.
                float plus = hi + r - lo;   // move along +axis
                float minus = hi + r + up;  // move along -axis
                if (plus < best) { best = plus; bestAxis = Axis(i); }
                if (minus < best) { best = minus; bestAxis = -Axis(i); }
            }
            normal = Vector3.Transform(bestAxis, other.Rotation);
            depth = best;
            return true;
        }
        ClosestSegmentSegment(capsule.A, capsule.B, other.A, other.B, out var p, out var q);
        float sum = r + other.Radius;
        float distSq = Vector3.DistanceSquared(p, q);
        if (distSq > (sum + tolerance) * (sum + tolerance)) return false;
        float dist = MathF.Sqrt(distSq);
        // Crossing centre lines give no direction, so up is used to keep the normal at unit
        // length.
        normal = dist > Epsilon ? (p - q) / dist : Vector3.UnitY;
        depth = sum - dist;
        return true;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    // ---- rays (direction normalised; a shape holding the origin is not hit) ----

    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        // Check the return value before using distance: a miss leaves 0 for a box but infinity for
        // a capsule.
        if (s.IsBox) return RayBox(s, origin, dir, out distance, out normal);
        return RayCapsule(s.A, s.B, s.Radius, origin, dir, out distance, out normal);
    }

    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // Rotation keeps lengths, so distances found in local space hold in world space.
        var o = Vector3.Transform(origin - box.Center, box.InverseRotation);
        var d = Vector3.Transform(dir, box.InverseRotation);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Component(o, i), di = Component(d, i), hi = Component(box.Half, i);
            // A ray parallel to this pair of faces would divide by almost zero. It misses if it
            // starts outside them; otherwise they set no limit.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // The sign tells which face is entered: the negative one unless the swap below
            // happens. From x = 5 heading along -X at half extent 1, t1 = 6 and t2 = 4 swap, so
            // entry is at 4 with normal +X.
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative entry means the box lies behind the origin or holds it. No axis is chosen
        // when the direction is zero on all three.
        if (axis < 0 || tMin < 0f) return false;
        distance = tMin;
        normal = Vector3.Transform(Axis(axis) * sign, box.Rotation);
        return true;
    }

    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 n, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        // the capsule is a cylinder plus two end spheres: the first hit on the union is the nearest part hit
        var d = b - a;
        var m = o - a;
        float dd = Vector3.Dot(d, d);
        if (dd > Epsilon)
        {
            float nd = Vector3.Dot(n, d), md = Vector3.Dot(m, d), mn = Vector3.Dot(m, n), mm = Vector3.Dot(m, m);
            // Coefficients of qa * t² + 2 * qb * t + qc = 0, scaled by dd; the halved middle term
            // is why the roots lack the usual 2 and 4. qa nears zero when the ray runs along the
            // axis, where only the end spheres can be entered from outside.
            float qa = dd - nd * nd;
            float qb = dd * mn - nd * md;
            float qc = dd * mm - md * md - r * r * dd;
            if (qa > Epsilon && qc > 0f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    // Position along the axis, 0 at a and 1 at b. Hits outside that range are on
                    // the endless cylinder, not the capsule, and are left to the spheres.
                    float s = (md + t * nd) / dd;
                    if (t >= 0f && s >= 0f && s <= 1f)
                    {
                        distance = t;
                        var p = o + n * t;
                        var axisPoint = a + d * s;
                        normal = Vector3.Normalize(p - axisPoint);
                    }
                }
            }
        }
        // The spheres replace the cylinder's hit only when nearer, because best is carried through
        // by reference.
        RaySphere(a, r, o, n, ref distance, ref normal);
        if (dd > Epsilon) RaySphere(b, r, o, n, ref distance, ref normal);
        return !float.IsPositiveInfinity(distance);
    }

    private static void RaySphere(Vector3 c, float r, Vector3 o, Vector3 n, ref float best, ref Vector3 normal)
    {
        var m = o - c;
        float b = Vector3.Dot(m, n);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return; // origin inside
        if (b > 0f) return;   // pointing away
        float disc = b * b - cc;
        if (disc < 0f) return;
        // The nearer root, with a leading coefficient of 1 because n is unit length. From 5 away
        // with radius 1, b = -5 and cc = 24, so disc = 1 and t = 4.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t >= best) return;
        best = t;
        normal = (o + n * t - c) / r;
    }
}
