namespace Quillmere.Engine;

/// <summary>
/// Mixes a <see cref="SoundBank"/>'s effects and music into one mono stream. The game thread only queues
/// commands (stamped with the game time they were given at); whoever owns the output, a device's audio thread
/// or <see cref="GameTimeAudio"/>'s thread, calls <see cref="Render"/>. Voices, queues and buffers are made
/// here, once, so playing an effect never allocates.
/// </summary>
public sealed class AudioMixer : IAudio
{
    /// <summary>Effects sounding at once; a new one past this takes the place of the one nearest its end.</summary>
    public const int VoiceCount = 24;
    /// <summary>Seconds a music crossfade takes.</summary>
    public const float CrossfadeSeconds = 1.5f;
    private const int QueueSize = 256;
    // effects and music are made at full scale; this leaves room for several at once before the limiter
    private const float EffectsHeadroom = 0.55f;
    private const float MusicHeadroom = 0.32f;

    private enum Kind : byte { Effect, Music, StopMusic }

    private struct Command
    {
        public Kind Kind;
        public int Id;
        public float Volume, Pitch;
        public long Stamp;
    }

    private struct Voice
    {
        public float[]? Clip;
        public double Position;
        public float Step, Gain;
    }

    private struct MusicSlot
    {
        public float[]? Loop;
        public int Track, Position;
        public float Gain, Target;
    }

    private readonly SoundBank bank;
    private readonly object gate = new();
    private readonly Command[] queue = new Command[QueueSize];
    private int queueHead, queueCount;
    // the render side's own copy of what is due, so the game thread waits only for a copy
    private readonly Command[] due = new Command[QueueSize];
    private int dueCount;
    private readonly Voice[] voices = new Voice[VoiceCount];
    private MusicSlot music, fading;
    private readonly float fadeStep = 1f / (CrossfadeSeconds * SoundBank.SampleRate);
    private float effectsGain = 1f, musicGain = 1f;
    private volatile float effectsVolume = 1f, musicVolume = 1f;
    private volatile bool muted;
    private long gameSamples, rendered;
    private double gameRemainder;
    private int dropped;

    /// <summary>A mixer of <paramref name="bank"/>'s sounds.</summary>
    public AudioMixer(SoundBank bank)
    {
        this.bank = bank;
        music.Track = fading.Track = -1;
    }

    /// <inheritdoc/>
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Math.Clamp(value, 0f, 1f); }

    /// <inheritdoc/>
    public float MusicVolume { get => musicVolume; set => musicVolume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Silences the output (the run was asked for no sound); everything else goes on as before.</summary>
    public bool Muted { get => muted; set => muted = value; }

    /// <summary>
    /// Commands are placed at the game time they were given (a sample-exact, repeatable mix, as a file of the
    /// run wants); off, each applies at the start of the next rendered block (a device that keeps its own time).
    /// </summary>
    public bool Stamped { get; set; } = true;

    /// <summary>Samples of game time so far (<see cref="AdvanceTime"/>).</summary>
    public long GameSamples => Interlocked.Read(ref gameSamples);

    /// <summary>Samples rendered so far.</summary>
    public long Rendered => Interlocked.Read(ref rendered);

    /// <summary>Commands lost because the queue was full (the output stopped being read).</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>Moves the game's clock on by <paramref name="seconds"/>; called by the host after each frame.</summary>
    public void AdvanceTime(double seconds)
    {
        if (!(seconds > 0)) return;
        gameRemainder += seconds * SoundBank.SampleRate;
        long whole = (long)gameRemainder;
        gameRemainder -= whole;
        Interlocked.Add(ref gameSamples, whole);
    }

    /// <inheritdoc/>
    public void PlayEffect(int effect, float volume, float pitch) =>
        Enqueue(Kind.Effect, effect, Math.Clamp(volume, 0f, 4f), Math.Clamp(pitch, 0.25f, 4f));

    /// <inheritdoc/>
    public void PlayMusic(int track) => Enqueue(Kind.Music, track, 1f, 1f);

    /// <inheritdoc/>
    public void StopMusic() => Enqueue(Kind.StopMusic, -1, 0f, 1f);

    private void Enqueue(Kind kind, int id, float volume, float pitch)
    {
        lock (gate)
        {
            if (queueCount == QueueSize)
            {
                dropped++;
                return;
            }
            ref var c = ref queue[(queueHead + queueCount) % QueueSize];
            c.Kind = kind;
            c.Id = id;
            c.Volume = volume;
            c.Pitch = pitch;
            c.Stamp = Interlocked.Read(ref gameSamples);
            queueCount++;
        }
    }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples (-1..1). One thread at a time.</summary>
    public void Render(Span<float> output)
    {
        Run(output, output.Length);
        if (muted) output.Clear();
    }

    /// <summary>
    /// Moves on by <paramref name="samples"/> as <see cref="Render"/> would, without mixing them: for a run no
    /// one hears (no device, no file), where the commands must still be taken and the sounds still end.
    /// </summary>
    public void Skip(int samples) => Run(default, samples);

    // mixes into output, or with an empty one only moves the voices and the music on
    private void Run(Span<float> output, int length)
    {
        TakeQueued();
        long start = rendered;
        int done = 0, applied = 0;
        while (done < length)
        {
            int end = length;
            while (applied < dueCount)
            {
                long at = Stamped ? due[applied].Stamp - start : 0;
                if (at > done) { end = (int)Math.Min(at, length); break; }
                Apply(in due[applied]);
                applied++;
            }
            if (output.IsEmpty) SkipSpan(end - done);
            else MixSpan(output.Slice(done, end - done));
            done = end;
        }
        // what falls after this block waits for the next
        Array.Copy(due, applied, due, 0, dueCount - applied);
        dueCount -= applied;
        Interlocked.Add(ref rendered, length);
    }

    private void SkipSpan(int samples)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Clip == null) continue;
            v.Position += (double)v.Step * samples;
            if (v.Position >= v.Clip.Length - 1) v.Clip = null;
        }
        effectsGain = effectsVolume * EffectsHeadroom;
        musicGain = musicVolume * MusicHeadroom;
        SkipMusic(ref music, samples);
        SkipMusic(ref fading, samples);
    }

    private void SkipMusic(ref MusicSlot slot, int samples)
    {
        if (slot.Loop == null) return;
        slot.Position = (int)((slot.Position + (long)samples) % slot.Loop.Length);
        float move = fadeStep * samples;
        slot.Gain = slot.Gain < slot.Target ? MathF.Min(slot.Target, slot.Gain + move) : MathF.Max(slot.Target, slot.Gain - move);
        if (slot.Gain == 0f && slot.Target == 0f) slot = new MusicSlot { Track = -1 };
    }

    private void TakeQueued()
    {
        lock (gate)
        {
            while (queueCount > 0 && dueCount < QueueSize)
            {
                due[dueCount++] = queue[queueHead];
                queueHead = (queueHead + 1) % QueueSize;
                queueCount--;
            }
        }
    }

    private void Apply(in Command c)
    {
        switch (c.Kind)
        {
            case Kind.Effect:
                if ((uint)c.Id >= (uint)bank.Effects.Length || bank.Effects[c.Id].Length == 0) return;
                ref var v = ref voices[FreeVoice()];
                v.Clip = bank.Effects[c.Id];
                v.Position = 0;
                v.Step = c.Pitch;
                v.Gain = c.Volume;
                break;
            case Kind.Music:
                if (music.Track == c.Id && music.Loop != null)
                {
                    music.Target = 1f;
                    return;
                }
                if ((uint)c.Id >= (uint)bank.Music.Length || bank.Music[c.Id].Length == 0) return;
                if (fading.Track == c.Id && fading.Loop != null) (music, fading) = (fading, music);
                else
                {
                    fading = music;
                    music = new MusicSlot { Loop = bank.Music[c.Id], Track = c.Id };
                }
                music.Target = 1f;
                fading.Target = 0f;
                break;
            case Kind.StopMusic:
                music.Target = 0f;
                fading.Target = 0f;
                break;
        }
    }

    private int FreeVoice()
    {
        int best = 0;
        double bestLeft = double.MaxValue;
        for (int i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (v.Clip == null) return i;
            double left = (v.Clip.Length - v.Position) / v.Step;
            if (left < bestLeft) { bestLeft = left; best = i; }
        }
        return best;
    }

    private void MixSpan(Span<float> output)
    {
        output.Clear();
        if (output.Length == 0) return;
        float fxFrom = effectsGain, fxTo = effectsVolume * EffectsHeadroom;
        float muFrom = musicGain, muTo = musicVolume * MusicHeadroom;
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].Clip != null) MixVoice(ref voices[i], output);
        // master volumes glide over the span, so a slider moved while sounding does not click
        float fxStep = (fxTo - fxFrom) / output.Length;
        for (int i = 0; i < output.Length; i++) output[i] *= fxFrom + fxStep * i;
        effectsGain = fxTo;
        MixMusic(ref music, output, muFrom, muTo);
        MixMusic(ref fading, output, muFrom, muTo);
        musicGain = muTo;
        for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
    }

    private static void MixVoice(ref Voice v, Span<float> output)
    {
        var clip = v.Clip!;
        double pos = v.Position;
        double step = v.Step;
        int last = clip.Length - 1;
        for (int i = 0; i < output.Length; i++)
        {
            int k = (int)pos;
            if (k >= last)
            {
                v.Clip = null;
                return;
            }
            float t = (float)(pos - k);
            output[i] += (clip[k] + (clip[k + 1] - clip[k]) * t) * v.Gain;
            pos += step;
        }
        v.Position = pos;
    }

    private void MixMusic(ref MusicSlot slot, Span<float> output, float masterFrom, float masterTo)
    {
        if (slot.Loop == null) return;
        var loop = slot.Loop;
        float gain = slot.Gain, target = slot.Target;
        float masterStep = (masterTo - masterFrom) / output.Length;
        int pos = slot.Position;
        for (int i = 0; i < output.Length; i++)
        {
            if (gain < target) gain = MathF.Min(target, gain + fadeStep);
            else if (gain > target) gain = MathF.Max(target, gain - fadeStep);
            output[i] += loop[pos] * gain * (masterFrom + masterStep * i);
            if (++pos == loop.Length) pos = 0;
        }
        slot.Position = pos;
        slot.Gain = gain;
        // a faded-out loop lets go of its place; played again it starts from the top
        if (gain == 0f && target == 0f) slot = new MusicSlot { Track = -1 };
    }

    // soft above 0.7, so a pile of effects bends instead of clipping
    private static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.7f) return x;
        float over = (a - 0.7f) / 0.3f;
        float bent = 0.7f + 0.3f * over / (1f + over);
        return x < 0 ? -bent : bent;
    }
}
