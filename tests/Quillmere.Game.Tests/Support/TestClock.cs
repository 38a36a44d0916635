using Quillmere.Engine;

namespace Quillmere.Game.Tests;

/// <summary>A wall clock a test sets by hand; local and UTC read the same value, zones play no part in a test.</summary>
public sealed class TestClock(DateTime now) : IClock
{
    public DateTime Now { get; set; } = now;
    public DateTime UtcNow => Now;
}
