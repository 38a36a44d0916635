using System.Numerics;
using System.Runtime.Intrinsics;
using Quillmere.Engine;

namespace Quillmere.Content.Level;

/// <summary>
/// Turns a set of objects about the vertical axis at one speed and tilt (a stretch of street's coins), in game
/// time so a pause stops them; what <see cref="Spinner"/> does for one object. A full street shows a few
/// thousand coins, and one rotation at a time cost most of its frame: here the sines are taken eight (or four)
/// at a time with the same vector sine the engine's rotation uses, so each coin turns to the bit as it would on
/// its own. Each starts at an angle of its own (from its z) the first frame it turns; a hidden one waits, a
/// destroyed one leaves the set.
/// </summary>
public sealed class SpinGroup : Behaviour
{
    public float degreesPerSecond = 180f;
    public float pitch;

    private Transform[] spun = new Transform[16];
    private float[] angles = new float[16];
    private int[] live = new int[16];
    private int count;
    private readonly float[] lanes = new float[8];

    public int Count => count;

    public void Add(Transform spin)
    {
        if (count == spun.Length)
        {
            Array.Resize(ref spun, count * 2);
            Array.Resize(ref angles, count * 2);
            Array.Resize(ref live, count * 2);
        }
        spun[count] = spin;
        angles[count] = float.NaN; // not turned yet
        count++;
    }

    protected override void Update()
    {
        float step = degreesPerSecond * Time.DeltaTime;
        int shown = 0;
        for (int i = 0; i < count;)
        {
            var t = spun[i];
            if (t.GameObject.IsDestroyed)
            {
                // a picked-up coin: the last one takes its place (each turns on its own, so order does not matter)
                count--;
                spun[i] = spun[count];
                angles[i] = angles[count];
                spun[count] = null!;
                continue;
            }
            if (t.GameObject.ActiveInHierarchy)
            {
                float a = angles[i];
                if (float.IsNaN(a)) a = t.Position.Z * 7f;
                a += step;
                // what % gives inside one turn, without its call: most frames a coin does not pass a full turn
                angles[i] = a >= 0f && a < 360f ? a : a % 360f;
                live[shown++] = i;
            }
            i++;
        }
        if (shown == 0) return;

        // the engine's rotation from pitch, yaw and roll takes the sines of the three half angles in one vector:
        // the same sine per lane and the same products give the same rotation
        var (ps, pc) = Vector128.SinCos(Vector128.Create(0f, pitch * MathQ.Deg2Rad, 0f, 0f) * 0.5f);
        float sr = ps[0], cr = pc[0], sp = ps[1], cp = pc[1];
        int width = Vector256.IsHardwareAccelerated ? 8 : 4;
        for (int first = 0; first < shown; first += width)
        {
            int n = Math.Min(width, shown - first);
            for (int k = 0; k < width; k++) lanes[k] = k < n ? angles[live[first + k]] * MathQ.Deg2Rad : 0f;
            if (width == 8)
            {
                var (s, c) = Vector256.SinCos(Vector256.Create((ReadOnlySpan<float>)lanes) * 0.5f);
                for (int k = 0; k < n; k++) Turn(live[first + k], s[k], c[k], sr, cr, sp, cp);
            }
            else
            {
                var (s, c) = Vector128.SinCos(Vector128.Create((ReadOnlySpan<float>)lanes) * 0.5f);
                for (int k = 0; k < n; k++) Turn(live[first + k], s[k], c[k], sr, cr, sp, cp);
            }
        }
    }

    private void Turn(int i, float sy, float cy, float sr, float cr, float sp, float cp) =>
        spun[i].LocalRotation = new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
}
