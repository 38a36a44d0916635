namespace Quillmere.Engine;

/// <summary>
/// The sounds a mixer can play, made before it starts: effects and music loops as mono samples at
/// <see cref="SampleRate"/>, indexed by the ids the game plays them by. Nothing is added later, so playing never
/// allocates.
/// </summary>
public sealed class SoundBank
{
    /// <summary>Samples per second of every sound in a bank and of the mixer's output.</summary>
    public const int SampleRate = 44100;

    /// <summary>A bank of <paramref name="effects"/> and <paramref name="music"/> loops (an empty array is a silent sound).</summary>
    public SoundBank(float[][] effects, float[][] music)
    {
        Effects = effects;
        Music = music;
    }

    /// <summary>Effect samples by effect id.</summary>
    public float[][] Effects { get; }

    /// <summary>Music loops by track id; each plays from its end straight back to its start.</summary>
    public float[][] Music { get; }
}
