using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>The petting hand: an open hand, palm down, fingers toward +z, in world units.</summary>
public static class PettingHand
{
    private static readonly Color Skin = Color.Hex(0xF1C27D);
    private static readonly Color Sleeve = Color.Hex(0x4DA8DA);

    public static readonly Mesh Mesh = MeshKit.Bake("Hand",
    [
        Part.Box(new(0.36f, 0.11f, 0.36f), new(0f, 0f, 0f), Skin),
        Part.Box(new(0.075f, 0.08f, 0.26f), new(-0.135f, -0.01f, 0.29f), Skin, new(0f, -6f, 0f)),
        Part.Box(new(0.075f, 0.08f, 0.3f), new(-0.045f, -0.01f, 0.31f), Skin),
        Part.Box(new(0.075f, 0.08f, 0.29f), new(0.045f, -0.01f, 0.31f), Skin),
        Part.Box(new(0.07f, 0.08f, 0.24f), new(0.135f, -0.01f, 0.28f), Skin, new(0f, 6f, 0f)),
        Part.Box(new(0.08f, 0.08f, 0.22f), new(0.22f, -0.02f, 0.08f), Skin, new(0f, 45f, 0f)),
        Part.Box(new(0.4f, 0.2f, 0.5f), new(0f, 0.02f, -0.42f), Sleeve),
        Part.Box(new(0.42f, 0.22f, 0.08f), new(0f, 0.02f, -0.18f), Color.White),
    ]);
}

/// <summary>
/// Moves the petting hand over the shown dog by the hand animator's state: strokes along the head for
/// "scratch1", along the back for "scratch2", and rubs the belly of the rolled-over dog for "scratch3".
/// </summary>
public sealed class HandPoser : Behaviour
{
    public Animator? animator;
    public DogMain? rig;
    /// <summary>The hand model, moved in the rig's space.</summary>
    public Transform? model;

    protected override void LateUpdate()
    {
        if (animator == null || rig == null || model == null) return;
        var parts = ShownParts();
        if (parts == null) return;
        int hash = animator.CurrentState?.Hash ?? 0;
        float t = animator.StateTime;
        var inv = rig.Transform;
        var head = inv.InverseTransformPoint(parts.head.Position);
        var body = inv.InverseTransformPoint(parts.body.Position);
        float size = MathF.Max(0.2f, head.Y - body.Y + 0.35f);
        Vector3 at;
        float pitch = 12f, roll = 0f;
        if (hash == HomeAnimators.HeadStroke)
        {
            at = head + new Vector3(0f, size * 0.9f, -0.05f + 0.12f * MathF.Sin(t * 12f));
        }
        else if (hash == HomeAnimators.BackStroke)
        {
            float k = 0.5f + 0.5f * MathF.Sin(t * 9f);
            at = Vector3.Lerp(head, body, 0.55f + 0.6f * k) + new Vector3(0f, size * 0.85f, 0f);
        }
        else if (hash == HomeAnimators.BellyRub)
        {
            // the dog lies on its side: its belly faces +x of the rig
            at = body + new Vector3(0.45f + 0.08f * MathF.Sin(t * 14f), 0.25f, 0.1f * MathF.Cos(t * 14f));
            roll = -35f;
            pitch = 5f;
        }
        else
        {
            at = head + new Vector3(0f, size * 1.2f, 0f);
        }
        model.LocalPosition = at;
        model.LocalRotation = MathQ.Euler(pitch, 0f, roll);
    }

    private DogParts? ShownParts()
    {
        var type = rig!.ShownDogType();
        return type?.GetComponent<DogParts>();
    }
}

/// <summary>
/// Poses the home dog for a scratch on top of its idle pose: a happy head tilt for "scratch1", turning its back
/// to the hand with a wiggle for "scratch2", rolling onto its side for "scratch3". Sits on a pivot between the rig and the animated models.
/// </summary>
public sealed class ScratchPose : Behaviour
{
    public Animator? animator;
    /// <summary>The rig whose shown dog rolls over; without it the roll turns about the feet.</summary>
    public DogMain? rig;

    protected override void LateUpdate()
    {
        if (animator == null) return;
        int hash = animator.CurrentState?.Hash ?? 0;
        float t = animator.StateTime;
        float n = animator.NormalizedTime;
        float k = Envelope(n);
        float pitch = 0f, yaw = 0f, roll = 0f, lift = 0f, side = 0f;
        if (hash == HomeAnimators.HeadStroke)
        {
            pitch = -10f * k;
            roll = 9f * k * MathF.Sin(t * 5f);
        }
        else if (hash == HomeAnimators.BackStroke)
        {
            // turned to show its back to the stroking hand, wagging
            yaw = 50f * k + 6f * k * MathF.Sin(t * 16f);
            roll = 4f * k * MathF.Sin(t * 8f);
        }
        else if (hash == HomeAnimators.BellyRub)
        {
            roll = 70f * k;
            lift = 0.18f * k;
            // turned about the feet the body would fall out of a narrow view: it rolls where it stood
            side = BodyHeight() * MathF.Sin(roll * MathQ.Deg2Rad);
        }
        Transform.LocalRotation = MathQ.Euler(pitch, yaw, roll);
        Transform.LocalPosition = new Vector3(side, lift, 0f);
    }

    /// <summary>Height of the shown dog's body above its feet, in the pivot's space.</summary>
    private float BodyHeight()
    {
        var parts = rig?.ShownDogType()?.GetComponent<DogParts>();
        return parts == null ? 0f : MathF.Max(0f, Transform.InverseTransformPoint(parts.body.Position).Y);
    }

    private static float Envelope(float n)
    {
        if (n <= 0f || n >= 1f) return 0f;
        float up = MathF.Min(1f, n / 0.18f), down = MathF.Min(1f, (1f - n) / 0.2f);
        float x = MathF.Min(up, down);
        return x * x * (3f - 2f * x);
    }
}
