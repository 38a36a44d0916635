/*
 * Checks RandomSource through its seed, both Range overloads and Value, using fixed seeds so that
 * a run repeats the same draws. Each test builds its own sources, so no state passes from one to
 * another.
 */
namespace Quillmere.Engine.Tests;

public sealed class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        // Seeding again after 20 draws must restart the sequence, so the next draw equals the
        // first.
        a.Seed(42);
        Assert.Equal(sa[0], a.Range(0, 1000));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    public void Integer_ranges_include_the_minimum_and_exclude_the_maximum(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The set must hold every value of the range: -5 to 5 gives ten, -5 up to 4. With 5000
        // draws a reachable value is practically never missed.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) => Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void Float_ranges_stay_within_both_ends()
    {
        var r = new RandomSource(9);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Range(-2f, 3f);
            Assert.InRange(v, -2f, 3f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            Assert.InRange(r.Value, 0f, 1f);
        }
        // A width of 5 puts about 40 of the 20000 draws in each outermost 0.01, so both ends are
        // really approached.
        Assert.True(lo < -1.99f && hi > 2.99f);
        Assert.Equal(4f, r.Range(4f, 4f));
    }
}
