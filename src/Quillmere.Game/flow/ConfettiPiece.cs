/*
 * Each frame, gravity and drag change the velocity, which then moves the piece, while its age
 * scales down the size captured at start.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>One scrap of confetti: flies out, falls, spins and shrinks away.</summary>
public sealed class ConfettiPiece : Behaviour
{
    public const float Gravity = 9f;
    public const float Drag = 1.6f;

    public Vector3 velocity;
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 spin;
    public float lifetime = 2.5f;

    private float age;
    private Vector3 startScale;

    protected override void Start() => startScale = Transform.LocalScale;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        age += dt;
        velocity.Y -= Gravity * dt;
        // The floor at 0 keeps a frame longer than 0.625 s from reversing the flight.
        velocity *= MathF.Max(0f, 1f - Drag * dt);
        var t = Transform;
        t.Position += velocity * dt;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * MathQ.Euler(spin.X * dt, spin.Y * dt, spin.Z * dt));
        float left = 1f - age / lifetime;
        // Doubling holds full size for the first half: by default shrinking starts at 1.25 s and
        // reaches zero at 2.5 s.
        t.LocalScale = startScale * MathQ.Clamp01(left * 2f);
    }
}
