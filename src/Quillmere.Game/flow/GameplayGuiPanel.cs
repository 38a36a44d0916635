using Quillmere.Engine;

namespace Quillmere;

/// <summary>A panel whose marked widget groups vanish while the cheat menu hides the gameplay interface.</summary>
public abstract class GameplayGuiPanel : Behaviour
{
    public List<CanvasGroup> guiItemsToHideWithCheats = new();

    protected override void OnEnable()
    {
        // the groups keep their layout; only their transparency follows the override, read each time the panel appears
        var cheats = GameController.instance?.cheatComp;
        float alpha = cheats == null || cheats.cheatShowGameplayGUI ? 1f : 0f;
        for (int i = 0; i < guiItemsToHideWithCheats.Count; i++)
        {
            var group = guiItemsToHideWithCheats[i];
            if (group != null) group.Alpha = alpha;
        }
    }
}
