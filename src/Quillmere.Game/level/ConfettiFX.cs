using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// A burst of confetti: its child pieces fly up and out, tumble, fall and vanish with the object. Velocities
/// are drawn once at start from the shared random generator.
/// </summary>
public sealed class ConfettiFX : Behaviour
{
    public float lifetime = 3.5f;
    public float speed = 9f;
    public float gravity = 9f;

    private Transform[] pieces = [];
    private Vector3[] velocities = [];
    private Vector3[] spins = [];
    private Vector3[] angles = [];

    protected override void Start()
    {
        int n = Transform.ChildCount;
        pieces = new Transform[n];
        velocities = new Vector3[n];
        spins = new Vector3[n];
        angles = new Vector3[n];
        var rnd = World.Current.Random;
        for (int i = 0; i < n; i++)
        {
            pieces[i] = Transform.GetChild(i);
            float a = rnd.Range(0f, MathF.Tau);
            float out_ = rnd.Range(0.2f, 1f) * speed * 0.6f;
            velocities[i] = new Vector3(MathF.Cos(a) * out_, rnd.Range(0.7f, 1.3f) * speed, MathF.Sin(a) * out_);
            spins[i] = new Vector3(rnd.Range(-400f, 400f), rnd.Range(-400f, 400f), rnd.Range(-400f, 400f));
        }
        GameObject.Destroy(GameObject, lifetime);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < pieces.Length; i++)
        {
            var v = velocities[i];
            v.Y -= gravity * dt;
            // paper flutters: the fall is slowed hard once the burst is spent
            if (v.Y < -2.5f) v.Y = -2.5f;
            v.X *= 1f - 1.5f * dt;
            v.Z *= 1f - 1.5f * dt;
            velocities[i] = v;
            var t = pieces[i];
            t.LocalPosition += v * dt;
            angles[i] += spins[i] * dt;
            t.LocalRotation = MathQ.Euler(angles[i].X, angles[i].Y, angles[i].Z);
        }
    }
}
