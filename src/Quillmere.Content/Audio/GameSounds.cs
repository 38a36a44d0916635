using Quillmere.Engine;

namespace Quillmere.Content.Audio;

/// <summary>
/// The game's sounds, made by its own synthesizer when the game starts: one recipe per effect, and the two music
/// loops. Nothing is read from files.
/// </summary>
public static class GameSounds
{
    /// <summary>Every effect and loop, in the order of <see cref="SoundEffect"/> and <see cref="MusicTrack"/>.</summary>
    public static SoundBank Build()
    {
        var effects = new float[Enum.GetValues<SoundEffect>().Length][];
        var music = new float[Enum.GetValues<MusicTrack>().Length][];
        // each recipe on its own, the long loops first, so the start waits about as long as the longest
        Parallel.For(0, music.Length + effects.Length, i =>
        {
            if (i < music.Length) music[i] = GameMusic.Loop((MusicTrack)i);
            else effects[i - music.Length] = Effect((SoundEffect)(i - music.Length));
        });
        return new SoundBank(effects, music);
    }

    /// <summary>The samples of one effect.</summary>
    public static float[] Effect(SoundEffect effect) => effect switch
    {
        // a bright two-note chime, B5 then E6
        SoundEffect.CoinPickup => new Synth(0.4f)
            .Note(0f, 0.07f, Wave.Square, 83, 0.35f, new Envelope(0.002f, 0.05f, 0.4f, 0.01f))
            .Note(0.06f, 0.34f, Wave.Square, 88, 0.35f, Envelope.Pluck(0.22f))
            .Note(0.06f, 0.34f, Wave.Sine, 100, 0.2f, Envelope.Pluck(0.12f))
            .Finish(0.8f),
        // a soft trickle that swells and wavers
        SoundEffect.Pee => new Synth(1.0f)
            .Noise(0f, 1.0f, 1800f, 5200f, 1f, new Envelope(0.15f, 0.6f, 0.7f, 0.3f), 11, 3600f)
            .Noise(0.05f, 0.9f, 700f, 1600f, 0.5f, new Envelope(0.2f, 0.5f, 0.6f, 0.3f), 12)
            .Finish(0.45f),
        // a comic plop: a falling drop and a small puff
        SoundEffect.Poop => new Synth(0.45f)
            .Tone(0f, 0.2f, Wave.Sine, 340f, 85f, 1f, new Envelope(0.004f, 0.12f, 0f, 0.03f))
            .Tone(0.2f, 0.14f, Wave.Sine, 260f, 120f, 0.55f, new Envelope(0.004f, 0.08f, 0f, 0.03f))
            .Noise(0f, 0.08f, 150f, 900f, 0.6f, Envelope.Pluck(0.05f), 21)
            .Finish(0.8f),
        // a squelchy bonk with a sour second below it
        SoundEffect.HazardHit => new Synth(0.5f)
            .Tone(0f, 0.35f, Wave.Square, 330f, 110f, 0.6f, new Envelope(0.003f, 0.2f, 0f, 0.05f))
            .Tone(0f, 0.35f, Wave.Square, 311f, 104f, 0.4f, new Envelope(0.003f, 0.2f, 0f, 0.05f))
            .Noise(0f, 0.15f, 200f, 1400f, 0.8f, Envelope.Pluck(0.1f), 31)
            .Finish(0.8f),
        // a whoosh that rises and falls, an engine hum bending down as it passes
        SoundEffect.CarPassing => new Synth(1.6f)
            .Noise(0f, 1.6f, 150f, 700f, 1f, new Envelope(0.7f, 0.5f, 0.3f, 0.5f), 41, 2600f)
            .Tone(0f, 1.6f, Wave.Saw, 92f, 70f, 0.35f, new Envelope(0.7f, 0.5f, 0.3f, 0.5f))
            .Finish(0.55f),
        // two friendly beeps of a small horn, a major third apart
        SoundEffect.CarWaiting => new Synth(0.5f)
            .Note(0f, 0.14f, Wave.Saw, 68, 0.5f, new Envelope(0.01f, 0.1f, 0.7f, 0.03f))
            .Note(0f, 0.14f, Wave.Saw, 72, 0.4f, new Envelope(0.01f, 0.1f, 0.7f, 0.03f))
            .Note(0.22f, 0.2f, Wave.Saw, 68, 0.5f, new Envelope(0.01f, 0.1f, 0.7f, 0.05f))
            .Note(0.22f, 0.2f, Wave.Saw, 72, 0.4f, new Envelope(0.01f, 0.1f, 0.7f, 0.05f))
            .Finish(0.6f),
        // a rising sparkle: C6 E6 G6 with a little room
        SoundEffect.TutorialAppear => new Synth(0.8f)
            .Note(0f, 0.3f, Wave.Sine, 84, 0.5f, Envelope.Pluck(0.25f))
            .Note(0.07f, 0.3f, Wave.Sine, 88, 0.5f, Envelope.Pluck(0.25f))
            .Note(0.14f, 0.4f, Wave.Sine, 91, 0.5f, Envelope.Pluck(0.3f))
            .Echo(0.11f, 0.3f, 2)
            .Finish(0.6f),
        // ready, go: G5 then a held C6
        SoundEffect.LevelStart => new Synth(0.7f)
            .Note(0f, 0.14f, Wave.Triangle, 79, 0.6f, new Envelope(0.004f, 0.1f, 0.5f, 0.03f))
            .Note(0.16f, 0.5f, Wave.Triangle, 84, 0.6f, new Envelope(0.004f, 0.3f, 0.4f, 0.15f))
            .Note(0.16f, 0.5f, Wave.Square, 72, 0.25f, new Envelope(0.004f, 0.3f, 0.3f, 0.15f))
            .Finish(0.7f),
        SoundEffect.FinishFanfare => Fanfare(),
        // a short wooden tick
        SoundEffect.ResultCount => new Synth(0.06f)
            .Note(0f, 0.06f, Wave.Sine, 93, 0.8f, Envelope.Pluck(0.035f))
            .Note(0f, 0.06f, Wave.Triangle, 81, 0.4f, Envelope.Pluck(0.025f))
            .Finish(0.5f),
        SoundEffect.ClaimReveal => Reveal(),
        // coins into a till: a bright rattle and a two-note ring
        SoundEffect.Purchase => new Synth(0.6f)
            .Noise(0f, 0.12f, 3000f, 9000f, 0.6f, Envelope.Pluck(0.08f), 51)
            .Note(0.04f, 0.2f, Wave.Square, 88, 0.4f, Envelope.Pluck(0.15f))
            .Note(0.12f, 0.45f, Wave.Square, 93, 0.4f, Envelope.Pluck(0.35f))
            .Note(0.12f, 0.45f, Wave.Sine, 105, 0.2f, Envelope.Pluck(0.2f))
            .Finish(0.75f),
        // a gentle "uh-uh": two low reedy notes going down
        SoundEffect.NotEnoughCoins => new Synth(0.45f)
            .Note(0f, 0.16f, Wave.Square, 55, 0.6f, new Envelope(0.008f, 0.1f, 0.6f, 0.04f))
            .Note(0.2f, 0.24f, Wave.Square, 51, 0.6f, new Envelope(0.008f, 0.15f, 0.5f, 0.08f))
            .Finish(0.45f),
        // a soft pop under the finger
        SoundEffect.UiTap => new Synth(0.06f)
            .Tone(0f, 0.06f, Wave.Sine, 1100f, 620f, 1f, Envelope.Pluck(0.03f))
            .Noise(0f, 0.01f, 2000f, 8000f, 0.3f, Envelope.Pluck(0.006f), 61)
            .Finish(0.45f),
        // a calm two-tone chime before the advert
        SoundEffect.AdvertStart => new Synth(0.9f)
            .Note(0f, 0.5f, Wave.Sine, 79, 0.6f, Envelope.Pluck(0.4f))
            .Note(0.2f, 0.7f, Wave.Sine, 86, 0.6f, Envelope.Pluck(0.55f))
            .Note(0.2f, 0.7f, Wave.Triangle, 74, 0.2f, Envelope.Pluck(0.4f))
            .Finish(0.55f),
        // a cascade of coins for the reward
        SoundEffect.AdvertReward => new Synth(1.0f)
            .Note(0f, 0.25f, Wave.Square, 84, 0.35f, Envelope.Pluck(0.18f))
            .Note(0.08f, 0.25f, Wave.Square, 88, 0.35f, Envelope.Pluck(0.18f))
            .Note(0.16f, 0.25f, Wave.Square, 91, 0.35f, Envelope.Pluck(0.18f))
            .Note(0.24f, 0.5f, Wave.Square, 96, 0.35f, Envelope.Pluck(0.4f))
            .Echo(0.12f, 0.25f, 2)
            .Finish(0.7f),
        // a happy little hum that rises and settles, a purr beneath
        SoundEffect.Petting => new Synth(0.35f)
            .Tone(0f, 0.32f, Wave.Triangle, 520f, 700f, 0.6f, new Envelope(0.03f, 0.2f, 0.5f, 0.1f), 9f, 0.03f)
            .Noise(0f, 0.3f, 60f, 260f, 0.8f, new Envelope(0.04f, 0.2f, 0.5f, 0.1f), 71)
            .Finish(0.45f),
        // a woof: a rough falling tone with a breath at its start
        SoundEffect.Bark => new Synth(0.28f)
            .Tone(0f, 0.2f, Wave.Saw, 430f, 250f, 0.7f, new Envelope(0.006f, 0.11f, 0.15f, 0.05f), 30f, 0.04f)
            .Tone(0f, 0.2f, Wave.Square, 215f, 130f, 0.4f, new Envelope(0.006f, 0.1f, 0.1f, 0.05f))
            .Noise(0f, 0.08f, 400f, 3000f, 0.6f, Envelope.Pluck(0.05f), 81)
            .Finish(0.8f),
        _ => [],
    };

    // C E G rising, then the C major chord held, with confetti pops at its start
    private static float[] Fanfare()
    {
        var s = new Synth(2.2f);
        float[] notes = [72, 76, 79];
        for (int i = 0; i < notes.Length; i++)
            s.Note(i * 0.12f, 0.14f, Wave.Saw, notes[i], 0.45f, new Envelope(0.01f, 0.1f, 0.6f, 0.03f));
        float[] chord = [72, 76, 79, 84];
        for (int i = 0; i < chord.Length; i++)
            s.Note(0.36f, 1.8f, Wave.Saw, chord[i], 0.3f, new Envelope(0.02f, 0.6f, 0.45f, 0.7f), 5.5f, 0.006f);
        s.Note(0.36f, 1.6f, Wave.Sine, 48, 0.6f, new Envelope(0.01f, 0.8f, 0.3f, 0.6f));
        for (int i = 0; i < 5; i++)
            s.Noise(0.36f + i * 0.07f, 0.06f, 2500f, 9000f, 0.4f, Envelope.Pluck(0.04f), 91u + (uint)i);
        return s.Finish(0.8f);
    }

    // a glide up into a shimmer of high notes
    private static float[] Reveal()
    {
        var s = new Synth(1.5f)
            .Tone(0f, 0.5f, Wave.Sine, 300f, 1200f, 0.5f, new Envelope(0.05f, 0.4f, 0.5f, 0.1f));
        float[] shimmer = [84, 88, 91, 96, 100];
        for (int i = 0; i < shimmer.Length; i++)
            s.Note(0.4f + i * 0.06f, 0.7f, Wave.Sine, shimmer[i], 0.35f, Envelope.Pluck(0.5f));
        s.Note(0.4f, 1.1f, Wave.Triangle, 72, 0.4f, new Envelope(0.01f, 0.7f, 0.2f, 0.4f));
        s.Echo(0.13f, 0.3f, 2);
        return s.Finish(0.75f);
    }
}
