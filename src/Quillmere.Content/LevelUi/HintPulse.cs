using Quillmere.Engine;

namespace Quillmere.Content.LevelUi;

/// <summary>Breathes a transparency group in and out on real time, so a hint reads as "do this".</summary>
public sealed class HintPulse : Behaviour
{
    public CanvasGroup? group;
    public float period = 1.4f;
    public float minAlpha = 0.45f;

    protected override void Update()
    {
        if (group == null) return;
        float phase = (float)(World.Current.Time.UnscaledTime % period) / period;
        float wave = 0.5f + 0.5f * MathF.Cos(phase * MathF.Tau);
        group.Alpha = minAlpha + (1f - minAlpha) * wave;
    }
}
