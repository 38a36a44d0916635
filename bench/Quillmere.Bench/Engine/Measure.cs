using System.Diagnostics;

namespace Quillmere.Bench.Engine;

/// <summary>Stopwatch timing: the median of several batches, so one stall does not decide a figure.</summary>
internal static class Measure
{
    /// <summary>Median seconds per call of <paramref name="body"/> over <paramref name="batches"/> batches of <paramref name="perBatch"/> calls.</summary>
    public static double Median(Action body, int perBatch, int batches = 15, int warmup = 200)
    {
        // long enough for the JIT to replace first-pass code with optimised code
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 6 / 10;
        for (int i = 0; i < warmup || Stopwatch.GetTimestamp() < until; i++) body();
        var times = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBatch; i++) body();
            times[b] = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency / perBatch;
        }
        Array.Sort(times);
        return times[batches / 2];
    }

    /// <summary>
    /// Medians of two bodies measured in alternating batches, so a busy moment on the machine falls on both
    /// sides of a ratio alike.
    /// </summary>
    public static (double A, double B) Paired(Action a, int perBatchA, Action b, int perBatchB, int batches = 21)
    {
        Warm(a);
        Warm(b);
        var ta = new double[batches];
        var tb = new double[batches];
        for (int i = 0; i < batches; i++)
        {
            ta[i] = Batch(a, perBatchA);
            tb[i] = Batch(b, perBatchB);
        }
        Array.Sort(ta);
        Array.Sort(tb);
        return (ta[batches / 2], tb[batches / 2]);
    }

    private static void Warm(Action body)
    {
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 4 / 10;
        for (int i = 0; i < 200 || Stopwatch.GetTimestamp() < until; i++) body();
    }

    private static double Batch(Action body, int calls)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < calls; i++) body();
        return (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency / calls;
    }

    public static string Us(double seconds) => $"{seconds * 1e6,9:F2} us";
    public static string Ns(double seconds) => $"{seconds * 1e9,8:F2} ns";
}
