namespace Quillmere.Content.Autoplay;

/// <summary>What the bot saw in one level.</summary>
public sealed class LevelReport
{
    /// <summary>One-based, as the start screen shows it.</summary>
    public int Level { get; init; }
    public string Scene { get; init; } = "";
    /// <summary>Game seconds from the start press to the finish.</summary>
    public double WalkSeconds { get; set; }
    /// <summary>Game seconds from the scene load to leaving it.</summary>
    public double SceneSeconds { get; set; }
    public int CoinsGained { get; set; }
    public int CoinsLost { get; set; }
    public int TargetsUsed { get; set; }
    public int HazardsHit { get; set; }
    /// <summary>"50%", "claimed dog 0", "declined dog 2", "all dogs owned" ...</summary>
    public string Unlock { get; set; } = "";
    public bool Completed { get; set; }
    /// <summary>What the bot did at home before this level: "bought dog PUG, petted", "saved 60 coins, petted" ...</summary>
    public string Home { get; init; } = "";
}
