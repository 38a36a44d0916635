namespace Quillmere.Engine;

/// <summary>
/// The device's wall clock: the date and time that outlive a run (advert cooldowns, reminders, analytics
/// stamps, names of set-aside files), as opposed to the frame time of <see cref="Time"/>.
/// </summary>
public interface IClock
{
    /// <summary>The device's local date and time.</summary>
    DateTime Now { get; }
    /// <summary>The same moment in UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>The operating system's clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>The one system clock.</summary>
    public static readonly SystemClock Instance = new();

    private SystemClock()
    {
    }

    /// <inheritdoc/>
    public DateTime Now => DateTime.Now;
    /// <inheritdoc/>
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>The current world's wall clock (<see cref="SdkSet.Clock"/>), or the system's when no world runs.</summary>
public static class WallClock
{
    /// <summary>The clock in use.</summary>
    public static IClock Current => World.HasCurrent ? World.Current.Sdk.Clock : SystemClock.Instance;

    /// <summary>The device's local date and time.</summary>
    public static DateTime Now => Current.Now;

    /// <summary>The current moment in UTC.</summary>
    public static DateTime UtcNow => Current.UtcNow;
}
