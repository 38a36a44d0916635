using Quillmere.Engine;

namespace Quillmere;

/// <summary>Shows the variant of a panel that fits the level number: level 0, level 1, every other level.</summary>
public sealed class MenuMainLevelCheck : Behaviour
{
    public List<GameObject> menus = new();

    protected override void OnEnable()
    {
        for (int i = 0; i < menus.Count; i++) menus[i]?.SetActive(false);
        int variant = GameData.level == 0 ? 0 : GameData.level == 1 ? 1 : 2;
        if (variant >= menus.Count)
        {
            Log.Warning($"{Name} has {menus.Count} level variants, needs 3");
            return;
        }
        menus[variant]?.SetActive(true);
    }
}
