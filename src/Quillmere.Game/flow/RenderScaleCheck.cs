namespace Quillmere;

/// <summary>
/// Learns whether drawing below full resolution actually makes this machine's frames cheaper. Without a GPU
/// (software GL) a lower scale can cost as much as full resolution, or more; a lowering that buys nothing is
/// then undone and not tried again for a while, each failed try waiting twice as long as the last.
/// The comparison uses each window's cheapest frame, so one spike (a scene load, a collection) neither
/// proves nor disproves anything.
/// </summary>
public sealed class RenderScaleCheck
{
    /// <summary>How much more frame rate a lower scale must give to count as cheaper.</summary>
    public const float RequiredGain = 1.1f;
    /// <summary>Windows the scale stays at full resolution after the first lowering that did not pay.</summary>
    public const int FirstBackOff = 6;
    /// <summary>The longest wait, in windows (about 8 s of 60 fps frames).</summary>
    public const int LongestBackOff = 96;

    private float windowBestRate;
    private float fullScaleRate;
    private int backOff = FirstBackOff;
    private int holdWindows;

    /// <summary>The best rate seen in a window at full resolution (0 before the first one).</summary>
    public float FullScaleRate => fullScaleRate;

    /// <summary>Windows left during which a lowering is refused.</summary>
    public int HoldWindows => holdWindows;

    /// <summary>One frame's rate (1 / its work), inside the current window.</summary>
    public void AddFrame(float rate)
    {
        if (rate > windowBestRate) windowBestRate = rate;
    }

    /// <summary>
    /// The window has closed at <paramref name="current"/> and the frame-rate rule asks for
    /// <paramref name="proposed"/>; returns the scale to use.
    /// </summary>
    public float Decide(float current, float proposed)
    {
        float best = windowBestRate;
        windowBestRate = 0f;
        if (current >= 1f)
        {
            fullScaleRate = best;
            if (proposed >= 1f) return proposed;
            if (holdWindows > 0)
            {
                holdWindows--;
                return 1f;
            }
            return proposed;
        }
        // below full resolution: keep it only while it shows; unknown (no full window yet) follows the rule
        if (fullScaleRate > 0f && best < fullScaleRate * RequiredGain)
        {
            holdWindows = backOff;
            backOff = Math.Min(backOff * 2, LongestBackOff);
            return 1f;
        }
        if (fullScaleRate > 0f) backOff = FirstBackOff;
        return proposed;
    }
}
