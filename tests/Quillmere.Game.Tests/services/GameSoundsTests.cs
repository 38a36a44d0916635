/*
 * Builds the full set of sounds twice and compares the results sample by sample, so any randomness
 * or leftover state in the synthesis shows up, then checks each for length and level.
 */
using Quillmere.Content.Audio;

namespace Quillmere.Game.Tests.Services;

public sealed class GameSoundsTests
{
    [Fact]
    public void Every_recipe_makes_the_same_samples_each_time_short_loud_enough_and_never_clipped()
    {
        var a = GameSounds.Build();
        var b = GameSounds.Build();

        // The loop below casts the index to SoundEffect, so the arrays must follow the enum's
        // values.
        Assert.Equal(Enum.GetValues<SoundEffect>().Length, a.Effects.Length);
        for (int i = 0; i < a.Effects.Length; i++)
        {
            var name = ((SoundEffect)i).ToString();
            Assert.True(a.Effects[i].AsSpan().SequenceEqual(b.Effects[i]), name + " differs between two builds");
            float seconds = a.Effects[i].Length / (float)Quillmere.Engine.SoundBank.SampleRate;
            Assert.InRange(seconds, 0.03f, 2.5f);
            // The largest absolute sample, so negative swings count; the upper bound stays below
            // full scale at 1.
            float peak = 0f;
            foreach (var s in a.Effects[i]) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.InRange(peak, 0.3f, 0.95f);
        }
        for (int i = 0; i < a.Music.Length; i++)
        {
            Assert.True(a.Music[i].AsSpan().SequenceEqual(b.Music[i]), (MusicTrack)i + " differs between two builds");
            Assert.True(a.Music[i].Length > 10 * Quillmere.Engine.SoundBank.SampleRate);
            // the loop joins without a step
            Assert.InRange(MathF.Abs(a.Music[i][^1] - a.Music[i][0]), 0f, 0.1f);
        }
    }
}
