using Quillmere.Engine;

namespace Quillmere.Content.Level;

/// <summary>Turns its object about the vertical axis (a target's marker ring), in game time so a pause stops it.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 180f;
    public float pitch;
    private float angle;

    protected override void Start() => angle = Transform.Position.Z * 7f;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = MathQ.Euler(pitch, angle, 0f);
    }
}
