/*
 * Checks the audio mixer, the WAV writer and the game-time driver by rendering blocks of samples
 * and looking at where they are zero, positive or negative. Bank supplies sounds of constant
 * level, so the index of the first or last non-zero sample tells when an effect began or ended,
 * and the sign tells which music track is heard. A test issues commands to its own mixer, renders,
 * then inspects the array; the mixer's state carries over from one Render call to the next. The
 * timing tests move a game clock before or while they render, while others set Stamped to false so
 * that commands need no clock.
 */
using System.Buffers.Binary;
using Quillmere.Engine;

namespace Quillmere.Engine.Tests;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Samples in one second, so it doubles as a unit of time: index Rate / 2 is half a second in.
    /// </summary>
    private const int Rate = SoundBank.SampleRate;

    // effect 0: a second of a steady level; music 0 and 1: steady loops of two levels
    private static SoundBank Bank() => new(
        [Filled(Rate, 0.5f), Filled(100, 0.5f)],
        [Filled(Rate / 10, 0.4f), Filled(Rate / 10, -0.4f)]);

    /// <summary>
    /// A constant level never crosses zero, so a zero in the output can be read as silence and not
    /// as a point in a wave.
    /// </summary>
    private static float[] Filled(int n, float v)
    {
        var a = new float[n];
        Array.Fill(a, v);
        return a;
    }

    /// <summary>
    /// Renders one block that carries on from where the mixer's last block ended. The array is new
    /// for each call, so what a test finds in it was put there by this call.
    /// </summary>
    private static float[] Render(AudioMixer mixer, int samples)
    {
        var out_ = new float[samples];
        mixer.Render(out_);
        return out_;
    }

    /// <summary>
    /// The effect is played when the clock stands at 0.5 s, which is sample Rate / 2. The second
    /// advance brings the clock to 1 s, so the Rate samples rendered cover the half second of
    /// silence and the first half of the effect, which is still sounding at the last sample.
    /// </summary>
    [Fact]
    public void An_effect_starts_at_the_sample_of_the_game_time_it_was_played_at()
    {
        var mixer = new AudioMixer(Bank());
        mixer.AdvanceTime(0.5);
        mixer.PlayEffect(0, 1f, 1f);
        mixer.AdvanceTime(0.5);

        var out_ = Render(mixer, Rate);

        int first = Array.FindIndex(out_, s => s != 0f);
        Assert.Equal(Rate / 2, first);
        Assert.True(out_[^1] > 0.1f);
    }

    [Fact]
    public void Unstamped_commands_start_with_the_next_block()
    {
        // With Stamped off the half second on the clock must not delay the effect: the very first
        // sample is already above 0.1.
        var mixer = new AudioMixer(Bank()) { Stamped = false };
        mixer.AdvanceTime(0.5);
        mixer.PlayEffect(0, 1f, 1f);

        Assert.True(Render(mixer, 64)[0] > 0.1f);
    }

    /// <summary>
    /// The first case is heard; the other three each change one thing from it (the play's own
    /// volume, the master volume, the mute) and must give silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, true)]
    [InlineData(0f, 1f, false, false)]
    [InlineData(1f, 0f, false, false)]
    [InlineData(1f, 1f, true, false)]
    public void Volumes_and_mute_reach_the_output(float playVolume, float master, bool muted, bool heard)
    {
        var mixer = new AudioMixer(Bank()) { EffectsVolume = master, Muted = muted };
        Render(mixer, 256); // the master volume has glided to its value
        mixer.PlayEffect(0, playVolume, 1f);

        var out_ = Render(mixer, 256);

        // The effect lasts a full second and only 256 samples of it are rendered, so a zero at the
        // end means it was silenced, not that it had finished.
        Assert.Equal(heard, out_[^1] != 0f);
    }

    [Fact]
    public void A_pitch_of_two_plays_an_effect_in_half_the_time()
    {
        var mixer = new AudioMixer(Bank()) { Stamped = false };
        mixer.PlayEffect(0, 1f, 2f);

        var out_ = Render(mixer, Rate);

        // At pitch 2 the Rate samples of the effect are used up in Rate / 2 samples of output;
        // four samples either way are allowed for rounding at the end.
        int last = Array.FindLastIndex(out_, s => s != 0f);
        Assert.InRange(last, Rate / 2 - 4, Rate / 2 + 4);
    }

    [Fact]
    public void More_effects_than_voices_replace_the_nearest_their_end_and_unknown_ids_are_ignored()
    {
        var mixer = new AudioMixer(Bank()) { Stamped = false };
        // Starts twice as many effects as there are voices, taking the one-second effect 0 and the
        // 100-sample effect 1 in turn, so the short ones are the nearest their end when a voice
        // has to be given up. The ids 7 and -1 below lie outside the bank's two effects and must
        // not throw.
        for (int i = 0; i < AudioMixer.VoiceCount * 2; i++) mixer.PlayEffect(i % 2, 1f, 1f);
        mixer.PlayEffect(7, 1f, 1f);
        mixer.PlayEffect(-1, 1f, 1f);

        var out_ = Render(mixer, 1024);

        Assert.All(out_, s => Assert.InRange(s, -1f, 1f));
        // Sample 1023 is well past the end of the 100-sample effect, so a positive value here
        // comes from a long effect that kept its voice.
        Assert.True(out_[^1] > 0f);
    }

    [Fact]
    public void Skipping_moves_the_sounds_on_as_rendering_would()
    {
        var rendered = new AudioMixer(Bank()) { Stamped = false };
        var skipped = new AudioMixer(Bank()) { Stamped = false };
        // Both mixers get the same commands and differ only in how the half second between them
        // passes. Effect 0 is then half played and the music has started to change, so a wrong
        // effect position or fade level after Skip would show up in the second rendered by both.
        foreach (var m in new[] { rendered, skipped })
        {
            m.PlayMusic(0);
            m.PlayEffect(0, 1f, 1f);
        }
        Render(rendered, Rate / 2);
        skipped.Skip(Rate / 2);
        foreach (var m in new[] { rendered, skipped })
        {
            m.PlayMusic(1);
            m.PlayEffect(1, 1f, 1.5f);
        }

        var a = Render(rendered, Rate);
        var b = Render(skipped, Rate);
        // the same to within the rounding of a fade summed sample by sample
        for (int i = 0; i < a.Length; i++) Assert.True(MathF.Abs(a[i] - b[i]) < 1e-3f, $"sample {i}: {a[i]} vs {b[i]}");
    }

    [Fact]
    public void Music_crossfades_to_a_new_track_and_fades_out_when_stopped()
    {
        var mixer = new AudioMixer(Bank()) { Stamped = false };
        mixer.PlayMusic(0);
        var first = Render(mixer, 2 * Rate);
        mixer.PlayMusic(1);
        // Stops at the middle of the crossfade, where the tracks at 0.4 and -0.4 weigh the same
        // and cancel to about zero. Two seconds later only the negative track is left.
        var halfway = Render(mixer, (int)(AudioMixer.CrossfadeSeconds * Rate / 2));
        var after = Render(mixer, 2 * Rate);
        mixer.StopMusic();
        var stopped = Render(mixer, 2 * Rate);

        Assert.True(first[^1] > 0.05f);
        Assert.InRange(halfway[^1], -0.01f, 0.01f);
        Assert.True(after[^1] < -0.05f);
        Assert.Equal(0f, stopped[^1]);
        Assert.True(stopped[0] < -0.05f, "stopping fades rather than cutting");
    }

    [Fact]
    public void The_wav_file_is_mono_16_bit_pcm_with_its_lengths_filled_in()
    {
        var stream = new MemoryStream();
        var writer = new WavWriter(stream);
        // Five samples of two bytes make 10 bytes of data, and the RIFF length counts those plus
        // 36 bytes of header.
        writer.Write([0f, 1f, -1f, 0.5f, 2f]);
        writer.Dispose();

        var b = stream.ToArray(); // still readable after the writer closed it
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(36u + 10u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        // The fields read from here on are format 1 (PCM), one channel, the sample rate, 16 bits a
        // sample and the length of the data, which itself starts at byte 44.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal((uint)Rate, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal(10u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
        // Full scale is 32767 both ways, so -1 becomes -32767 and not -32768; 0.5 gives 16383.5,
        // rounded to 16384; and 2, beyond full scale, is held at the maximum instead of wrapping
        // round.
        short[] samples = [0, short.MaxValue, -short.MaxValue, 16384, short.MaxValue];
        for (int i = 0; i < samples.Length; i++)
            Assert.Equal(samples[i], BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)));
    }

    [Fact]
    public void Without_a_device_the_thread_renders_exactly_the_game_time_into_the_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "quillmere-audio-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var mixer = new AudioMixer(Bank());
            // The driver has to be disposed before the file is read, hence the inner block: only
            // then is the rendering finished and the file complete.
            using (var driver = new GameTimeAudio(mixer, WavWriter.Create(path)))
            {
                // Ninety steps of 1/60 s are 1.5 s, so Rate * 90 / 60 samples are expected. The
                // effect is played after 30 steps, at 0.5 s, and must begin at sample Rate / 2
                // exactly.
                for (int i = 0; i < 90; i++)
                {
                    if (i == 30) mixer.PlayEffect(0, 1f, 1f);
                    driver.Advance(1.0 / 60);
                }
            }

            var b = File.ReadAllBytes(path);
            int samples = (b.Length - 44) / 2;
            Assert.Equal(Rate * 90 / 60, samples);
            int first = -1;
            for (int i = 0; i < samples && first < 0; i++)
                if (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 2)) != 0) first = i;
            Assert.Equal(Rate / 2, first);
        }
        finally
        {
            // Deleting a file that does not exist is no error, so this also works when the test
            // failed before writing one.
            File.Delete(path);
        }
    }
}
