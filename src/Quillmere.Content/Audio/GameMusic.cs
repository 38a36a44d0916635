using Quillmere.Engine;

namespace Quillmere.Content.Audio;

/// <summary>
/// The two music loops from note patterns: chords, a bass and a tune over eight bars, rendered once. Tails that
/// ring past the loop's end are folded onto its start, so the loop joins without a seam.
/// </summary>
public static class GameMusic
{
    private const int Rate = SoundBank.SampleRate;

    /// <summary>The samples of one loop.</summary>
    public static float[] Loop(MusicTrack track) => track == MusicTrack.Home ? Home() : Level();

    // a chord per bar as its notes (60 is middle C); a tune as (note, start beat, beats), 0 a rest
    private readonly record struct Note(float Pitch, float Beat, float Beats);

    // slow and warm: F, D minor, B flat, C, twice, a sparse tune over soft chords
    private static float[] Home()
    {
        const float bpm = 80f;
        float[][] chords = [[53, 57, 60], [50, 53, 57], [46, 50, 53], [48, 52, 55], [53, 57, 60], [50, 53, 57], [46, 50, 55], [48, 52, 58]];
        Note[] tune =
        [
            new(72, 0, 1.5f), new(69, 1.5f, 0.5f), new(67, 2, 2),
            new(69, 4, 1), new(65, 5, 1), new(62, 6, 2),
            new(65, 8, 1.5f), new(67, 9.5f, 0.5f), new(69, 10, 1), new(70, 11, 1),
            new(67, 12, 3),
            new(72, 16, 1.5f), new(74, 17.5f, 0.5f), new(72, 18, 2),
            new(69, 20, 1), new(67, 21, 1), new(65, 22, 2),
            new(67, 24, 1), new(69, 25, 1), new(65, 26, 2),
            new(64, 28, 2), new(67, 30, 2),
        ];
        float beat = 60f / bpm;
        int bars = chords.Length;
        var s = new Synth(bars * 4 * beat + 3f);
        for (int bar = 0; bar < bars; bar++)
        {
            float at = bar * 4 * beat;
            foreach (var n in chords[bar])
                s.Note(at, 4 * beat, Wave.Triangle, n, 0.16f, new Envelope(0.6f, 2f, 0.6f, 0.8f), 4f, 0.003f);
            float root = chords[bar][0] - 12;
            s.Note(at, 2 * beat, Wave.Sine, root, 0.5f, new Envelope(0.02f, 1.2f, 0.3f, 0.3f));
            s.Note(at + 2 * beat, 2 * beat, Wave.Sine, root + 7, 0.35f, new Envelope(0.02f, 1.2f, 0.3f, 0.3f));
            // a music-box arpeggio on the off-beats
            for (int k = 0; k < 4; k++)
            {
                float n = chords[bar][k % 3] + 24;
                s.Note(at + (k + 0.5f) * beat, 0.8f, Wave.Sine, n, 0.07f, Envelope.Pluck(0.6f));
            }
        }
        foreach (var n in tune)
            s.Note(n.Beat * beat, n.Beats * beat + 0.4f, Wave.Sine, n.Pitch, 0.3f,
                new Envelope(0.02f, 0.8f, 0.35f, 0.4f), 5f, 0.004f);
        s.Echo(0.375f, 0.22f, 1);
        // calm is quieter too: about the loudness of the levels' loop
        return Fold(s.Finish(0.6f), bars * 4 * beat);
    }

    // bouncy: C, G, A minor, F, twice; plucked bass in eighths, a skipping tune, light drums
    private static float[] Level()
    {
        const float bpm = 116f;
        float[][] chords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62], [53, 57, 60], [55, 59, 62]];
        Note[] tune =
        [
            new(76, 0, 0.5f), new(79, 0.5f, 0.5f), new(76, 1, 0.5f), new(72, 1.5f, 0.5f), new(74, 2, 1), new(76, 3, 1),
            new(74, 4, 0.5f), new(71, 4.5f, 0.5f), new(67, 5, 1), new(71, 6, 0.5f), new(74, 6.5f, 1.5f),
            new(72, 8, 0.5f), new(76, 8.5f, 0.5f), new(79, 9, 1), new(81, 10, 0.5f), new(79, 10.5f, 0.5f), new(76, 11, 1),
            new(77, 12, 1), new(76, 13, 0.5f), new(74, 13.5f, 0.5f), new(72, 14, 2),
            new(76, 16, 0.5f), new(79, 16.5f, 0.5f), new(84, 17, 1), new(83, 18, 0.5f), new(81, 18.5f, 0.5f), new(79, 19, 1),
            new(74, 20, 0.5f), new(76, 20.5f, 0.5f), new(79, 21, 1), new(74, 22, 2),
            new(77, 24, 0.5f), new(76, 24.5f, 0.5f), new(74, 25, 0.5f), new(72, 25.5f, 0.5f), new(69, 26, 1), new(72, 27, 1),
            new(74, 28, 1), new(71, 29, 1), new(67, 30, 1), new(71, 31, 1),
        ];
        float beat = 60f / bpm;
        int bars = chords.Length;
        var s = new Synth(bars * 4 * beat + 2f);
        for (int bar = 0; bar < bars; bar++)
        {
            float at = bar * 4 * beat;
            // chords as short stabs on beats two and four
            foreach (var n in chords[bar])
            {
                s.Note(at + beat, 0.35f, Wave.Triangle, n, 0.14f, Envelope.Pluck(0.3f));
                s.Note(at + 3 * beat, 0.35f, Wave.Triangle, n, 0.14f, Envelope.Pluck(0.3f));
            }
            float root = chords[bar][0] - 24;
            for (int e = 0; e < 8; e++)
            {
                float n = e % 4 == 3 ? root + 7 : root;
                s.Note(at + e * 0.5f * beat, 0.5f * beat, Wave.Square, n, 0.22f, Envelope.Pluck(0.18f));
            }
            for (int b = 0; b < 4; b++)
            {
                // a soft kick on each beat, a tick of hat between
                s.Tone(at + b * beat, 0.16f, Wave.Sine, 140f, 48f, 0.55f, Envelope.Pluck(0.12f));
                s.Noise(at + (b + 0.5f) * beat, 0.05f, 6000f, 12000f, 0.25f, Envelope.Pluck(0.03f), (uint)(bar * 4 + b + 1));
            }
        }
        foreach (var n in tune)
            s.Note(n.Beat * beat, n.Beats * beat, Wave.Square, n.Pitch, 0.18f,
                new Envelope(0.01f, 0.25f, 0.4f, 0.06f));
        s.Echo(3 * beat / 4, 0.18f, 1);
        return Fold(s.Finish(0.9f), bars * 4 * beat);
    }

    // the tail past the loop's length rings on at its start
    private static float[] Fold(float[] rendered, float seconds)
    {
        int length = (int)(seconds * Rate);
        var loop = new float[length];
        Array.Copy(rendered, loop, length);
        for (int i = length; i < rendered.Length; i++) loop[i - length] += rendered[i];
        float max = 0f;
        for (int i = 0; i < loop.Length; i++) max = MathF.Max(max, MathF.Abs(loop[i]));
        if (max > 0.95f)
            for (int i = 0; i < loop.Length; i++) loop[i] *= 0.95f / max;
        return loop;
    }
}
