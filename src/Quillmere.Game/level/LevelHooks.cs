using Quillmere.Engine;

namespace Quillmere;

/// <summary>Replaceable steps of building a level scene.</summary>
public static class LevelHooks
{
    /// <summary>Builds the level's own screens under the level root; the shipped level screens when null.</summary>
    public static Action<GameObject>? Screens { get; set; }
}
