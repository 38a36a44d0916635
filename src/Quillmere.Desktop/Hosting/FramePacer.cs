using System.Diagnostics;
using Raylib_cs;

namespace Quillmere.Desktop.Hosting;

/// <summary>
/// The window's frame clock. It keeps apart the two times a capped frame has: the real time from one frame's
/// start to the next (what the game steps by) and the time the frame took to produce (step plus drawing),
/// which is what tells the render scale how much headroom there is. The cap's wait is done here, after the
/// work is measured, instead of inside raylib's end of drawing where it cannot be told from the work.
/// </summary>
internal sealed class FramePacer
{
    private readonly Func<double> now;
    private readonly Action<double> wait;
    private double frameStart = double.NaN;

    public FramePacer() : this(static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, Raylib.WaitTime) { }

    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="wait">Sleeps for the given seconds.</param>
    public FramePacer(Func<double> now, Action<double> wait)
    {
        this.now = now;
        this.wait = wait;
    }

    /// <summary>Starts a frame; returns the real seconds since the last frame started (0 for the first).</summary>
    public float BeginFrame()
    {
        double t = now();
        double since = double.IsNaN(frameStart) ? 0 : t - frameStart;
        frameStart = t;
        return since > 0 ? (float)since : 0f;
    }

    /// <summary>Seconds spent on the current frame so far.</summary>
    public float WorkSeconds()
    {
        double spent = now() - frameStart;
        return spent > 0 ? (float)spent : 0f;
    }

    /// <summary>Waits out the rest of the frame at <paramref name="targetFps"/>; no wait when it is 0 or less (uncapped).</summary>
    public void WaitForCap(int targetFps)
    {
        if (targetFps <= 0) return;
        double left = 1.0 / targetFps - (now() - frameStart);
        if (left > 0) wait(left);
    }
}
