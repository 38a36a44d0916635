using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Content.Level;

/// <summary>The shipped walking levels: one scene per valid level file, "Level_0" to "Level_9".</summary>
public static class LevelCatalog
{
    public const string Prefix = "Level_";

    /// <summary>The folder the level files are copied to beside the game.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    public static string FileName(int level) => Prefix + level.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>
    /// Reads every level file and registers a scene for each valid one. A missing or broken file is reported on
    /// one error line and its level is left out, so the game's substitute-level choice takes its place.
    /// Returns the registered scene names.
    /// </summary>
    public static List<string> Register(World world, string? directory = null) => Register(world, out _, directory);

    /// <summary>As <see cref="Register(World, string?)"/>; also tells the fewest floor variants any registered level has.</summary>
    public static List<string> Register(World world, out int fewestFloorVariants, string? directory = null)
    {
        directory ??= DefaultDirectory;
        var names = new List<string>();
        int fewest = int.MaxValue;
        for (int i = 0; i < GameData.numberOfLevels; i++)
        {
            string name = Prefix + i.ToString(CultureInfo.InvariantCulture);
            var level = LevelLoader.Load(Path.Combine(directory, FileName(i)), name, out var error);
            if (level == null)
            {
                world.Scenes.Unregister(name);
                Log.Error(error!);
                continue;
            }
            world.Scenes.Register(name, _ => LevelBuilder.Build(level));
            names.Add(name);
            fewest = Math.Min(fewest, level.Themes.Length);
        }
        if (names.Count == 0)
            Log.Error($"No level can be played: all {GameData.numberOfLevels} level files are missing or broken (WALK stays at home)");
        fewestFloorVariants = fewest == int.MaxValue ? Models.PropMeshes.ThemeNames.Length : fewest;
        return names;
    }

    /// <summary>
    /// Registers one checked level under its own name, for a level that is not one of the shipped files; its
    /// screens from <paramref name="screens"/> when given.
    /// </summary>
    public static void Register(World world, LevelData level, Action<GameObject>? screens = null) =>
        world.Scenes.Register(level.Name, _ => LevelBuilder.Build(level, screens));
}
