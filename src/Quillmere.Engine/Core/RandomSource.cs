namespace Quillmere.Engine;

/// <summary>The shared, seedable random generator (xorshift128+; the same seed gives the same sequence everywhere).</summary>
public sealed class RandomSource
{
    private ulong s0, s1;

    /// <summary>A generator started from <paramref name="seed"/>.</summary>
    public RandomSource(int seed = 1) => Seed(seed);

    /// <summary>Starts the sequence over from <paramref name="seed"/>.</summary>
    public void Seed(int seed)
    {
        // splitmix64 spreads a small seed over the whole state
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private ulong Next()
    {
        ulong a = s0, b = s1;
        s0 = b;
        a ^= a << 23;
        s1 = a ^ b ^ (a >> 17) ^ (b >> 26);
        return s1 + b;
    }

    /// <summary>Uniform in [0, 1] with both ends included.</summary>
    public float Value => (Next() >> 40) / (float)((1UL << 24) - 1);

    /// <summary>Integer in [min, max) ; returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}

/// <summary>Static view of the current world's random generator.</summary>
public static class Random
{
    /// <summary>Seeds the world's generator.</summary>
    public static void InitState(int seed) => World.Current.Random.Seed(seed);
    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
    /// <summary>A number from 0 to 1.</summary>
    public static float Value => World.Current.Random.Value;
}
