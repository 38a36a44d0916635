using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// Poses the shown dog model from its animator's state and time: a walk cycle, a raised hind leg for a pee, a
/// squat for a poop, a hop for the dance. Sits on the animated object, next to the animator; the models are
/// its children. It also carries the collar slot to the shown dog's neck and lets the hurt blink of the body
/// reach every part.
/// </summary>
public sealed class DogPoser : Behaviour
{
    public Animator? animator;
    /// <summary>The collar slot; re-parented onto the shown model so it follows hops and sways.</summary>
    public Transform? collar;

    private static readonly int WalkHash = Animator.StringToHash("walk");
    private static readonly int PeeLeftHash = Animator.StringToHash("peeLeft");
    private static readonly int PeeRightHash = Animator.StringToHash("peeRight");
    private static readonly int PoopHash = Animator.StringToHash("poop");
    private static readonly int DanceHash = Animator.StringToHash("dance");

    /// <summary>Widest turn of the model toward its way, degrees either side of the dog's own facing.</summary>
    public const float MaxHeading = 40f;
    /// <summary>How quickly the model turns toward its way (per second).</summary>
    public const float HeadingRate = 7f;
    private const float TurnSpeed = 0.6f; // slower than this the model looks ahead

    private DogParts? shown;
    private Vector3 bodyBase, headBase, tailBase;
    private Vector3 lastPosition;
    private bool hasLastPosition;

    /// <summary>The shown model's turn about the vertical, degrees, relative to the dog object (which never turns for it).</summary>
    public float Heading { get; private set; }

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void LateUpdate()
    {
        var parts = Shown();
        if (parts == null || animator == null) return;
        var state = animator.CurrentState;
        int hash = state?.Hash ?? 0;
        float st = animator.StateTime;
        float t = animator.NormalizedTime;
        float leg = parts.legLength;

        float swing = 0f, bob = 0f, bodyPitch = 0f, bodyRoll = 0f, headPitch = 0f, tailYaw, tailPitch = 0f;
        float hop = 0f, sway = 0f, raiseLeft = 0f, raiseRight = 0f, squat = 0f, frontUp = 0f;

        if (hash == WalkHash)
        {
            float w = st * MathF.Tau * 2.4f;
            swing = MathF.Sin(w) * 30f;
            bob = MathF.Abs(MathF.Sin(w)) * 0.05f;
            headPitch = MathF.Sin(w * 2f) * 4f;
            tailYaw = MathF.Sin(st * 14f) * 28f;
        }
        else if (hash == PeeLeftHash || hash == PeeRightHash)
        {
            float k = Envelope(t, 0.08f, 0.25f, 0.82f, 0.97f);
            if (hash == PeeLeftHash) raiseLeft = k;
            else raiseRight = k;
            bodyRoll = (hash == PeeLeftHash ? 7f : -7f) * k;
            tailYaw = MathF.Sin(st * 5f) * 10f;
        }
        else if (hash == PoopHash)
        {
            squat = Envelope(t, 0.05f, 0.25f, 0.8f, 0.97f);
            bodyPitch = -16f * squat;
            tailPitch = -45f * squat;
            tailYaw = 0f;
        }
        else if (hash == DanceHash)
        {
            hop = MathF.Abs(MathF.Sin(st * MathF.PI * 2.2f)) * 0.45f;
            sway = MathF.Sin(st * MathF.PI * 2.2f) * 12f;
            frontUp = 0.5f + 0.5f * MathF.Sin(st * 9f);
            tailYaw = MathF.Sin(st * 20f) * 35f;
            headPitch = -10f;
        }
        else
        {
            bob = MathF.Sin(st * 3f) * 0.015f;
            tailYaw = MathF.Sin(st * 7f) * 16f;
        }

        UpdateHeading(hash == WalkHash);
        parts.Transform.LocalPosition = new Vector3(0f, hop, 0f);
        parts.Transform.LocalRotation = MathQ.Euler(0f, Heading, sway);

        var lift = new Vector3(0f, bob - squat * leg * 0.22f, 0f);
        parts.body.LocalPosition = bodyBase + lift;
        parts.body.LocalRotation = MathQ.Euler(bodyPitch, 0f, bodyRoll);
        parts.head.LocalPosition = headBase + lift + new Vector3(0f, squat * leg * 0.1f, 0f);
        parts.head.LocalRotation = MathQ.Euler(headPitch, 0f, 0f);
        parts.tail.LocalPosition = tailBase + lift;
        parts.tail.LocalRotation = MathQ.Euler(tailPitch, tailYaw, 0f);

        float front = -70f * frontUp;
        parts.legFrontLeft.LocalRotation = MathQ.Euler(swing + front, 0f, 0f);
        parts.legFrontRight.LocalRotation = MathQ.Euler(-swing + front, 0f, 0f);
        // a raised hind leg swings outward: the left one toward -x, the right one toward +x
        parts.legBackLeft.LocalRotation = MathQ.Euler(-swing + 35f * squat, 0f, -75f * raiseLeft);
        parts.legBackRight.LocalRotation = MathQ.Euler(swing + 35f * squat, 0f, 75f * raiseRight);

        if (collar != null) collar.LocalPosition = parts.neck + lift;

        // the hurt blink is set on the body's renderer; the other parts take its colour
        var renderers = parts.renderers;
        if (renderers.Length > 1)
        {
            var c = renderers[0].Color;
            for (int i = 1; i < renderers.Length; i++) renderers[i].Color = c;
        }
    }

    /// <summary>
    /// Turns the model, not the dog object, toward the way the dog moves, within a limit, so a dog steered to
    /// the side walks there nose first instead of crabbing; standing, acting or dancing it looks ahead again.
    /// </summary>
    private void UpdateHeading(bool walking)
    {
        var dog = Transform.Parent ?? Transform;
        var position = dog.Position;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        float target = 0f;
        if (walking && hasLastPosition)
        {
            var moved = Vector3.Transform(position - lastPosition, Quaternion.Inverse(dog.Rotation));
            float speed = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z) / dt;
            if (speed > TurnSpeed && moved.Z > -1e-4f)
                target = Math.Clamp(MathF.Atan2(moved.X, moved.Z) * MathQ.Rad2Deg, -MaxHeading, MaxHeading);
        }
        lastPosition = position;
        hasLastPosition = true;
        Heading += (target - Heading) * MathQ.Clamp01(HeadingRate * dt);
    }

    private DogParts? Shown()
    {
        if (shown != null && shown.GameObject.ActiveSelf && !shown.IsDestroyed) return shown;
        shown = null;
        var kids = Transform;
        for (int i = 0; i < kids.ChildCount; i++)
        {
            var go = kids.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            var p = go.GetComponent<DogParts>();
            if (p == null) continue;
            shown = p;
            break;
        }
        if (shown == null && collar != null && collar.Parent != null && collar.Parent != Transform)
        {
            // the collar may sit on the last shown model; look there too
            var p = collar.Parent.GameObject.GetComponent<DogParts>();
            if (p != null && p.GameObject.ActiveSelf) shown = p;
        }
        if (shown == null) return null;
        bodyBase = RestOf(shown.body);
        headBase = RestOf(shown.head);
        tailBase = RestOf(shown.tail);
        if (collar != null)
        {
            collar.SetParent(shown.Transform, keepWorld: false);
            collar.LocalRotation = MathQ.Euler(35f, 0f, 0f);
            collar.LocalScale = new Vector3(shown.collarScale);
            collar.LocalPosition = shown.neck;
        }
        return shown;
    }

    // rest positions are remembered per model the first time it is posed
    private readonly Dictionary<Transform, Vector3> rest = new();

    private Vector3 RestOf(Transform part)
    {
        if (!rest.TryGetValue(part, out var p)) rest[part] = p = part.LocalPosition;
        return p;
    }

    /// <summary>0 before a, rising to 1 at b, 1 until c, falling to 0 at d.</summary>
    private static float Envelope(float t, float a, float b, float c, float d)
    {
        if (t <= a || t >= d) return 0f;
        if (t < b) return Smooth((t - a) / (b - a));
        if (t <= c) return 1f;
        return Smooth((d - t) / (d - c));
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);
}
