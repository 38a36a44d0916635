namespace Quillmere.Bench.Player;

/// <summary>A few threads spinning flat out, as another program busy on the same machine would be.</summary>
internal sealed class CpuLoad : IDisposable
{
    private volatile bool stop;
    private readonly Thread[] threads;

    public CpuLoad(int count)
    {
        threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            threads[i] = new Thread(Spin) { IsBackground = true, Name = "bench load " + i };
            threads[i].Start();
        }
    }

    private void Spin()
    {
        double x = 1;
        while (!stop)
            for (int i = 0; i < 100_000; i++) x = x * 1.0000001 + 1e-9;
        GC.KeepAlive(x);
    }

    public void Dispose()
    {
        stop = true;
        foreach (var t in threads) t.Join();
    }
}
