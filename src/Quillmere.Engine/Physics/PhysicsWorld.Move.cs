using System.Numerics;

namespace Quillmere.Engine;

/// <summary>
/// The character mover. A move is cut into steps no longer than half the capsule's radius (so nothing is
/// tunnelled through); after each step the capsule is pushed out of every solid collider it overlaps, a few
/// rounds, and the rest of the move loses the part that points into what it hit, which makes it slide along
/// walls and stand on the ground without sinking or bouncing.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int MaxSubSteps = 32;
    private const int ResolveRounds = 4;

    internal void MoveCharacter(CharacterController cc, Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return;
        var t = cc.Transform;
        var start = t.Position;
        if (cc.PhysicsId < 0)
        {
            // switched off: it moves like a plain node
            t.Position = start + motion;
            return;
        }
        Sync();
        cc.ComputeShape(out var shape);
        float radius = MathF.Max(shape.Radius, 1e-3f);
        float length = motion.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(length / (radius * 0.5f)), 1, MaxSubSteps);
        var step = motion / steps;
        var offset = Vector3.Zero;
        bool grounded = false;
        float groundCos = MathF.Cos(MathQ.Clamp(cc.SlopeLimit, 0f, 90f) * MathQ.Deg2Rad);
        float skin = MathF.Max(cc.SkinWidth, 0f);

        for (int s = 0; s < steps; s++)
        {
            offset += step;
            for (int round = 0; round < ResolveRounds; round++)
            {
                var moved = Shifted(shape, offset);
                Gather(moved.Min - new Vector3(skin), moved.Max + new Vector3(skin));
                bool pushed = false;
                for (int i = 0; i < candidates.Count; i++)
                {
                    var other = candidates[i];
                    if (other.IsTrigger || other == cc || IsWithin(other, t)) continue;
                    var current = Shifted(shape, offset);
                    if (!Geometry.CapsuleContact(current, other.Shape, skin, out var normal, out float depth)) continue;
                    if (normal.Y >= groundCos) grounded = true;
                    if (depth <= 0f) continue;
                    offset += normal * depth;
                    pushed = true;
                    // what is left of the move no longer presses into this surface
                    float into = Vector3.Dot(step, normal);
                    if (into < 0f) step -= normal * into;
                }
                candidates.Clear();
                if (!pushed) break;
            }
        }

        cc.IsGrounded = grounded;
        float dt = world.Time.DeltaTime;
        cc.Velocity = dt > 0f ? offset / dt : Vector3.Zero;
        if (offset != Vector3.Zero) t.Position = start + offset;
    }

    private static WorldShape Shifted(in WorldShape s, Vector3 by) => WorldShape.Capsule(s.A + by, s.B + by, s.Radius);
}
