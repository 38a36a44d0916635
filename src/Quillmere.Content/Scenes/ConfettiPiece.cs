using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>One scrap of confetti: waits for its wave, flies out, then flutters down swaying, spins and shrinks away.</summary>
public sealed class ConfettiPiece : Behaviour
{
    public const float Gravity = 9f;
    public const float Drag = 1.6f;

    public Vector3 velocity;
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 spin;
    public float lifetime = 2.5f;
    /// <summary>Seconds before this piece is shot (hidden until then).</summary>
    public float delay;
    /// <summary>Fastest fall once past the top, so a card drifts down like paper; 0 for a plain fall.</summary>
    public float fallSpeed;
    /// <summary>Sideways drift while falling, units per second at its widest.</summary>
    public float sway;
    public float swayPhase;

    private float age;
    private Vector3 startScale;

    // the pool's copy back to the piece as the template shot it: every field, the flight so far included
    protected override void RestoreSettings(Component fresh)
    {
        var f = (ConfettiPiece)fresh;
        velocity = f.velocity;
        spin = f.spin;
        lifetime = f.lifetime;
        delay = f.delay;
        fallSpeed = f.fallSpeed;
        sway = f.sway;
        swayPhase = f.swayPhase;
        age = f.age;
        startScale = f.startScale;
    }

    protected override void Start()
    {
        startScale = Transform.LocalScale;
        if (delay > 0f) Transform.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (delay > 0f)
        {
            delay -= dt;
            return;
        }
        age += dt;
        velocity.Y -= Gravity * dt;
        velocity *= MathF.Max(0f, 1f - Drag * dt);
        var step = velocity;
        if (fallSpeed > 0f && velocity.Y < -fallSpeed) velocity.Y = step.Y = -fallSpeed;
        if (velocity.Y < 0f) step.X += MathF.Sin(age * 3.1f + swayPhase) * sway;
        var t = Transform;
        t.Position += step * dt;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * MathQ.Euler(spin.X * dt, spin.Y * dt, spin.Z * dt));
        float left = 1f - age / lifetime;
        t.LocalScale = startScale * MathQ.Clamp01(left * 4f);
    }
}
