using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Level;

/// <summary>Bobs its object up and down about where it was placed (the pins over fresh targets), in game time.</summary>
public sealed class Bobber : Behaviour
{
    public float height = 0.35f;
    public float speed = 3f;
    private Vector3 rest;
    private float phase;

    protected override void Start()
    {
        rest = Transform.LocalPosition;
        phase = Transform.Position.Z * 0.7f;
    }

    protected override void Update()
    {
        phase = (phase + speed * Time.DeltaTime) % MathF.Tau;
        Transform.LocalPosition = rest + new Vector3(0f, MathF.Sin(phase) * height, 0f);
    }
}
