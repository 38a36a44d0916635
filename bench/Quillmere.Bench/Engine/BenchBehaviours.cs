/*
 * Supplies the small workloads that the engine cases attach to game objects, and the same
 * arithmetic over struct arrays to compare some of them with. The engine drives the behaviours
 * through Start, Update and OnTriggerEnter, and the public counters let a case check afterwards
 * that the work really took place. TightLoop repeats the formulas and starting values of Drifter,
 * Spinner, Follower and Bouncer, so a change on one side must be made on the other, or the
 * measured ratio compares different work.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Bench.Engine;

// Four kinds of small per-frame work, as behaviours and as plain structs (the limit they are measured against).

internal sealed class Drifter : Behaviour
{
    public Vector3 P, V = new(1, 0, 2);
    protected internal override void Update() => P += V * Time.DeltaTime;
}

internal sealed class Spinner : Behaviour
{
    public Vector3 Dir = Vector3.UnitZ, Axis = Vector3.UnitY;
    /// <summary>
    /// The cross product is at right angles to Dir, so adding it makes Dir slightly longer (about
    /// 1.00014 after 1/60 s); normalising each frame stops that growth from piling up.
    /// </summary>
    protected internal override void Update() => Dir = Vector3.Normalize(Dir + Vector3.Cross(Axis, Dir) * Time.DeltaTime);
}

internal sealed class Follower : Behaviour
{
    public Vector3 P, Target = new(5, 0, 5);
    /// <summary>
    /// Covers a tenth of the remaining gap each frame, whatever the frame time: X goes 0, 0.5, 0.95
    /// and so on towards 5.
    /// </summary>
    protected internal override void Update() => P = Vector3.Lerp(P, Target, 0.1f);
}

internal sealed class Bouncer : Behaviour
{
    public Vector3 P = new(0, 2, 0), V;
    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        V.Y -= 9.8f * dt;
        P += V * dt;
        // Position and velocity are mirrored together: a height of -0.05 becomes 0.05 and the fall
        // becomes a rise. With only the position mirrored, the next frame would carry it below
        // zero again.
        if (P.Y < 0)
        {
            P.Y = -P.Y;
            V.Y = -V.Y;
        }
    }
}

internal struct DrifterData { public Vector3 P, V; }
internal struct SpinnerData { public Vector3 Dir, Axis; }
internal struct FollowerData { public Vector3 P, Target; }
internal struct BouncerData { public Vector3 P, V; }

/// <summary>The same math over struct arrays, one tight loop per kind.</summary>
internal sealed class TightLoop
{
    private readonly DrifterData[] drifters;
    private readonly SpinnerData[] spinners;
    private readonly FollowerData[] followers;
    private readonly BouncerData[] bouncers;

    public TightLoop(int total)
    {
        int q = total / 4;
        drifters = new DrifterData[q];
        spinners = new SpinnerData[q];
        followers = new FollowerData[q];
        // Bouncers take the remainder so that the four lengths add up to the total: 10 gives 2, 2,
        // 2 and 4.
        bouncers = new BouncerData[total - 3 * q];
        for (int i = 0; i < q; i++)
        {
            drifters[i].V = new Vector3(1, 0, 2);
            spinners[i] = new SpinnerData { Dir = Vector3.UnitZ, Axis = Vector3.UnitY };
            followers[i].Target = new Vector3(5, 0, 5);
        }
        for (int i = 0; i < bouncers.Length; i++) bouncers[i].P = new Vector3(0, 2, 0);
    }

    public void Run(float dt)
    {
        // Looping over a local array up to its own Length lets the JIT drop the bounds checks,
        // which keeps this baseline tight.
        var d = drifters;
        for (int i = 0; i < d.Length; i++) d[i].P += d[i].V * dt;
        var s = spinners;
        for (int i = 0; i < s.Length; i++) s[i].Dir = Vector3.Normalize(s[i].Dir + Vector3.Cross(s[i].Axis, s[i].Dir) * dt);
        var f = followers;
        for (int i = 0; i < f.Length; i++) f[i].P = Vector3.Lerp(f[i].P, f[i].Target, 0.1f);
        var b = bouncers;
        for (int i = 0; i < b.Length; i++)
        {
            // The ref makes the writes land in the array element; a plain local would change only
            // a copy of the struct.
            ref var x = ref b[i];
            x.V.Y -= 9.8f * dt;
            x.P += x.V * dt;
            if (x.P.Y < 0)
            {
                x.P.Y = -x.P.Y;
                x.V.Y = -x.V.Y;
            }
        }
    }
}

/// <summary>Walks the controller back and forth along the street, as the dog does.</summary>
internal sealed class StreetWalker : Behaviour
{
    public CharacterController Body = null!;
    public float From, To;
    public int Enters;
    private float direction = 1f;

    protected internal override void Update()
    {
        float z = Transform.Position.Z;
        // Between the two ends neither test holds, so the last direction stays in force until the
        // walker has passed the other end.
        if (z > To) direction = -1f;
        else if (z < From) direction = 1f;
        // The steady downward part presses the body onto the ground. At 1/60 s the walk covers
        // about 0.16 units a frame, so 0 to 190 takes some 1,200 frames.
        Body.Move(new Vector3(0, -10f, 9.5f * direction) * Time.DeltaTime);
    }

    protected internal override void OnTriggerEnter(Collider other) => Enters++;
}

/// <summary>A delayed call's owner; with <see cref="Again"/> it re-schedules itself every frame through a cached delegate.</summary>
internal sealed class Reinvoker : Behaviour
{
    public int Count;
    public bool Again = true;
    public Action Tick = null!;

    /// <summary>
    /// The delegate is made once here, because passing Ring itself to Invoke would allocate a new
    /// one on each call.
    /// </summary>
    public Reinvoker() => Tick = Ring;

    protected internal override void Start()
    {
        if (Again) Invoke(Tick, 0f);
    }

    /// <summary>
    /// DelayedCalls also asks for this method by the string "Ring", so renaming it means changing
    /// RingName too.
    /// </summary>
    private void Ring()
    {
        Count++;
        if (Again) Invoke(Tick, 0f);
    }
}

/// <summary>Casts from the camera through the pointer each frame (the leash handle's work).</summary>
internal sealed class PointerCaster : Behaviour
{
    public Camera Cam = null!;
    public int Hits;

    protected internal override void Update()
    {
        var p = Input.PointerPosition;
        if (World.Current.Physics.Raycast(Cam.ScreenPointToRay(new Vector3(p.X, p.Y, 0)), out var hit)) Hits += hit.Collider != null ? 1 : 0;
    }
}

/// <summary>Collects what overlaps a road box each frame (the crossing's check).</summary>
internal sealed class RoadCheck : Behaviour
{
    /// <summary>
    /// Kept between frames so that the query needs no new list each time.
    /// </summary>
    private readonly List<Collider> found = new(16);
    public int Seen;

    protected internal override void Update()
    {
        Seen += World.Current.Physics.OverlapBox(new Vector3(0, 1, 40), new Vector3(6, 1, 3), MathQ.Euler(0, 10, 0), found);
    }
}

/// <summary>Toggles an animator's bool and fires a trigger now and then.</summary>
internal sealed class AnimDriver : Behaviour
{
    public Animator Anim = null!;
    private static readonly int Walking = Animator.StringToHash("isWalking");
    private int frame;

    protected internal override void Update()
    {
        frame++;
        // Integer division flips the bool every 30 frames: true for frames 1 to 29, false for 30
        // to 59, then true again.
        Anim.SetBool(Walking, (frame / 30) % 2 == 0);
        if (frame % 97 == 0) Anim.SetTrigger("dance");
    }
}

/// <summary>A timed routine that waits frame by frame.</summary>
internal sealed class FrameRoutine : Behaviour
{
    public int Steps;

    protected internal override void Start() => StartRoutine(Body());

    private System.Collections.IEnumerator Body()
    {
        while (true)
        {
            // The yield hands control back after each step; without it this endless loop would
            // never return.
            Steps++;
            yield return null;
        }
    }
}

internal sealed class NullSink : ILogSink
{
    public int Lines;
    /// <summary>
    /// Drops the text and keeps only a count, so console output does not disturb the timings.
    /// </summary>
    public void Write(LogLevel level, string message) => Lines++;
}
