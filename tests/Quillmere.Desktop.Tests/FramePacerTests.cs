using Quillmere.Desktop.Hosting;

namespace Quillmere.Desktop.Tests;

/// <summary>The window's frame clock on a fake clock: what the step gets, what counts as work, what is waited.</summary>
public sealed class FramePacerTests
{
    private double clock;
    private readonly List<double> waits = new();

    private FramePacer Make() => new(() => clock, s => { waits.Add(s); clock += s; });

    [Theory]
    [InlineData(5.0, 60, 5.0, 11.667)]   // headroom: waits out the rest of the 16.7 ms
    [InlineData(33.0, 60, 33.0, 0.0)]    // slower than the cap: no wait at all
    [InlineData(5.0, 0, 5.0, 0.0)]       // uncapped
    public void A_frame_reports_its_work_and_waits_only_for_the_rest_of_the_cap(double workMs, int fps, double expectedWorkMs, double expectedWaitMs)
    {
        var pacer = Make();
        Assert.Equal(0f, pacer.BeginFrame());
        clock += workMs / 1000;
        Assert.Equal(expectedWorkMs, pacer.WorkSeconds() * 1000, 2);
        pacer.WaitForCap(fps);
        Assert.Equal(expectedWaitMs, waits.Count == 0 ? 0 : waits[0] * 1000, 2);
        // the next frame steps by the whole frame: work plus wait
        Assert.Equal(expectedWorkMs + expectedWaitMs, pacer.BeginFrame() * 1000, 2);
    }
}
