namespace Quillmere.Engine;

/// <summary>The world's clock. Scaled time stops at time scale 0; unscaled and real time go on.</summary>
public sealed class TimeState
{
    /// <summary>Longest frame the game will simulate; a stalled window does not teleport the dog.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>How fast game time runs: 1 normal, 0 frozen.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds this frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Seconds this frame, clamped, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since start, unclamped.</summary>
    public double RealtimeSinceStartup { get; private set; }
    /// <summary>Frames per second the window paces itself to.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Seconds the host spent producing the last frame: its step and its drawing, without the wait for the
    /// frame cap. The unscaled frame time when the host reported none (headless runs).
    /// </summary>
    public float FrameWorkTime { get; private set; }

    private float reportedWork = -1f;

    /// <summary>
    /// Tells the clock how long the frame just shown took to produce; the next step reads it as
    /// <see cref="FrameWorkTime"/>. A capped window needs this: its frame time never drops below the cap,
    /// so the frame time alone cannot show how much headroom the machine has.
    /// </summary>
    public void ReportFrameWork(float seconds) => reportedWork = seconds;

    internal void Advance(float realSeconds)
    {
        // a host that reports no sensible time (NaN, infinite, backwards) gets an empty frame, not a clock
        // stuck at infinity
        if (!(realSeconds >= 0) || float.IsPositiveInfinity(realSeconds)) realSeconds = 0;
        RealtimeSinceStartup += realSeconds;
        UnscaledDeltaTime = realSeconds > MaximumDeltaTime ? MaximumDeltaTime : realSeconds;
        DeltaTime = UnscaledDeltaTime * (TimeScale > 0 && float.IsFinite(TimeScale) ? TimeScale : 0);
        // the work of a frame never exceeds the frame itself, nor the longest frame simulated
        FrameWorkTime = reportedWork >= 0 && float.IsFinite(reportedWork) && reportedWork < UnscaledDeltaTime
            ? reportedWork
            : UnscaledDeltaTime;
        reportedWork = -1f;
        UnscaledTime += UnscaledDeltaTime;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the current world's clock.</summary>
public static class Time
{
    /// <summary>How fast game time runs: 1 normal, 0 frozen.</summary>
    public static float TimeScale { get => World.Current.Time.TimeScale; set => World.Current.Time.TimeScale = value; }
    /// <summary>Scaled seconds this frame.</summary>
    public static float DeltaTime => World.Current.Time.DeltaTime;
    /// <summary>Seconds this frame, clamped, not scaled.</summary>
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public static float SinceStart => (float)World.Current.Time.Time;
    /// <summary>Real seconds since start.</summary>
    public static float RealtimeSinceStartup => (float)World.Current.Time.RealtimeSinceStartup;
    /// <summary>Frames per second the window paces itself to.</summary>
    public static int TargetFrameRate { get => World.Current.Time.TargetFrameRate; set => World.Current.Time.TargetFrameRate = value; }
    /// <summary>Frames run so far.</summary>
    public static long FrameCount => World.Current.Time.FrameCount;
}
