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

    public static string Us(double seconds) => $"{seconds * 1e6,9:F2} us";
    public static string Ns(double seconds) => $"{seconds * 1e9,8:F2} ns";
}
