namespace Quillmere.Engine;

/// <summary>Shapes of an oscillator.</summary>
public enum Wave
{
    /// <summary>The pure tone.</summary>
    Sine,
    /// <summary>Hollow and soft, odd harmonics falling fast.</summary>
    Triangle,
    /// <summary>A rounded square: reedy, not harsh.</summary>
    Square,
    /// <summary>A rounded saw: bright, brassy.</summary>
    Saw,
}

/// <summary>
/// How a note's loudness moves: a rise over <paramref name="Attack"/> seconds, a fall over about
/// <paramref name="Decay"/> seconds to <paramref name="Sustain"/> (0..1), then a fade over the last
/// <paramref name="Release"/> seconds of the note.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A pluck: instant rise, falling over <paramref name="decay"/> seconds to nothing.</summary>
    public static Envelope Pluck(float decay) => new(0.003f, decay, 0f, 0.01f);

    /// <summary>The level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0 || t >= length) return 0f;
        float level = t < Attack ? t / Attack
            : Sustain + (1f - Sustain) * MathF.Exp(-(t - Attack) * 4.6f / MathF.Max(Decay, 1e-4f));
        float untilEnd = length - t;
        if (untilEnd < Release) level *= untilEnd / Release;
        return level;
    }
}

/// <summary>
/// A small synthesizer: oscillators and filtered noise under envelopes, added into one buffer of mono samples
/// at <see cref="SoundBank.SampleRate"/>. The same calls always make the same samples (noise comes from a seed).
/// </summary>
public sealed class Synth
{
    private const int Rate = SoundBank.SampleRate;

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public Synth(float seconds) => Samples = new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>What has been made so far.</summary>
    public float[] Samples { get; }

    /// <summary>
    /// Adds a note from <paramref name="start"/> for <paramref name="length"/> seconds, its pitch gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> (exponentially, as the ear hears it), with an
    /// optional vibrato of <paramref name="vibratoDepth"/> (a fraction of the pitch) at <paramref name="vibratoHz"/>.
    /// </summary>
    public Synth Tone(float start, float length, Wave wave, float fromHz, float toHz, float amplitude, Envelope envelope,
        float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = (int)(start * Rate);
        int count = (int)(length * Rate);
        double phase = 0;
        // the glide as a constant factor per sample, the vibrato as a turning pointer: no powers or sines per sample
        double glide = Math.Pow(toHz / fromHz, 1.0 / Math.Max(1, count));
        double baseHz = fromHz;
        double turnCos = Math.Cos(2 * Math.PI * vibratoHz / Rate), turnSin = Math.Sin(2 * Math.PI * vibratoHz / Rate);
        double vibCos = 1, vibSin = 0;
        var level = new EnvelopeRun(envelope, count);
        for (int i = 0; i < count && first + i < Samples.Length; i++, baseHz *= glide)
        {
            double hz = baseHz;
            if (vibratoDepth > 0)
            {
                hz *= 1 + vibratoDepth * vibSin;
                (vibCos, vibSin) = (vibCos * turnCos - vibSin * turnSin, vibSin * turnCos + vibCos * turnSin);
            }
            phase += hz / Rate;
            phase -= Math.Floor(phase);
            float gain = level.Next();
            if (first + i >= 0) Samples[first + i] += Oscillate(wave, (float)phase) * amplitude * gain;
        }
        return this;
    }

    /// <summary>Adds a steady note: <paramref name="note"/> as in <see cref="NoteHz"/>, otherwise as <see cref="Tone"/>.</summary>
    public Synth Note(float start, float length, Wave wave, float note, float amplitude, Envelope envelope,
        float vibratoHz = 0f, float vibratoDepth = 0f) =>
        Tone(start, length, wave, NoteHz(note), NoteHz(note), amplitude, envelope, vibratoHz, vibratoDepth);

    /// <summary>
    /// Adds noise from <paramref name="start"/> for <paramref name="length"/> seconds, kept to the band between
    /// <paramref name="lowHz"/> and <paramref name="highHz"/> (the band's top may glide to <paramref name="highToHz"/>).
    /// </summary>
    public Synth Noise(float start, float length, float lowHz, float highHz, float amplitude, Envelope envelope, uint seed,
        float highToHz = 0f)
    {
        int first = (int)(start * Rate);
        int count = (int)(length * Rate);
        uint state = seed * 747796405u + 2891336453u;
        // two poles above the band: one lets a hiss through to the top of the range
        float lowState = 0f, highState = 0f, highState2 = 0f;
        float lowCoefficient = OnePole(lowHz), highCoefficient = OnePole(highHz);
        if (highToHz <= 0) highToHz = highHz;
        var level = new EnvelopeRun(envelope, count);
        for (int i = 0; i < count && first + i < Samples.Length; i++)
        {
            state = state * 1664525u + 1013904223u;
            float white = (state >> 8) / (float)(1 << 23) - 1f;
            float top = highHz + (highToHz - highHz) * (i / (float)count);
            if ((i & 31) == 0) highCoefficient = OnePole(top);
            highState += (white - highState) * highCoefficient;
            highState2 += (highState - highState2) * highCoefficient;
            lowState += (highState2 - lowState) * lowCoefficient;
            float band = highState2 - lowState;
            float gain = level.Next();
            if (first + i >= 0) Samples[first + i] += band * amplitude * gain;
        }
        return this;
    }

    /// <summary>Adds a quieter copy <paramref name="delay"/> seconds later, <paramref name="repeats"/> times (a room around the sound).</summary>
    public Synth Echo(float delay, float feedback, int repeats)
    {
        int d = (int)(delay * Rate);
        if (d <= 0) return this;
        for (int r = 0; r < repeats; r++)
            for (int i = Samples.Length - 1; i >= d; i--)
                Samples[i] += Samples[i - d] * feedback;
        return this;
    }

    /// <summary>Scales the whole buffer so its loudest sample is <paramref name="peak"/>, and fades its last few milliseconds.</summary>
    public float[] Finish(float peak)
    {
        float max = 0f;
        for (int i = 0; i < Samples.Length; i++) max = MathF.Max(max, MathF.Abs(Samples[i]));
        float scale = max > 0 ? peak / max : 0f;
        int tail = Math.Min(Samples.Length, Rate / 200);
        for (int i = 0; i < Samples.Length; i++)
        {
            float fade = i >= Samples.Length - tail ? (Samples.Length - i) / (float)tail : 1f;
            Samples[i] *= scale * fade;
        }
        return Samples;
    }

    /// <summary>The frequency of a note: 69 is the A at 440 Hz, 60 the middle C, one up per semitone.</summary>
    public static float NoteHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // an envelope stepped sample by sample, its decay a constant factor
    private struct EnvelopeRun(Envelope e, int count)
    {
        private readonly int attack = (int)(e.Attack * Rate), releaseFrom = count - (int)(e.Release * Rate);
        private readonly float decayFactor = MathF.Exp(-4.6f / (MathF.Max(e.Decay, 1e-4f) * Rate));
        private readonly float releaseLength = MathF.Max(1, (int)(e.Release * Rate));
        private float decaying = 1f;
        private int i;

        public float Next()
        {
            float level;
            if (i < attack) level = i / (float)attack;
            else
            {
                level = e.Sustain + (1f - e.Sustain) * decaying;
                decaying *= decayFactor;
            }
            if (i >= releaseFrom) level *= (count - i) / releaseLength;
            i++;
            return level;
        }
    }

    private static float OnePole(float hz) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(hz, Rate * 0.45f) / Rate);

    private const int TableSize = 4096;
    // one cycle of each wave, looked up instead of summing sines per sample
    private static readonly float[][] Tables = MakeTables();

    private static float[][] MakeTables()
    {
        var tables = new float[4][];
        for (int w = 0; w < tables.Length; w++)
        {
            var t = tables[w] = new float[TableSize + 1];
            for (int i = 0; i <= TableSize; i++) t[i] = Shape((Wave)w, (i % TableSize) / (float)TableSize);
        }
        return tables;
    }

    private static float Oscillate(Wave wave, float phase)
    {
        var table = Tables[(int)wave];
        float x = phase * TableSize;
        int k = Math.Min((int)x, TableSize - 1);
        return table[k] + (table[k + 1] - table[k]) * (x - k);
    }

    private static float Shape(Wave wave, float phase)
    {
        float s = MathF.Sin(2 * MathF.PI * phase);
        return wave switch
        {
            Wave.Sine => s,
            Wave.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
            // a few harmonics rather than a hard edge: no aliasing whistle, gentler on the ear
            Wave.Square => s + MathF.Sin(6 * MathF.PI * phase) / 3f + MathF.Sin(10 * MathF.PI * phase) / 5f,
            _ => s + MathF.Sin(4 * MathF.PI * phase) / 2f + MathF.Sin(6 * MathF.PI * phase) / 3f + MathF.Sin(8 * MathF.PI * phase) / 4f,
        };
    }
}
