using Quillmere.Engine;

namespace Quillmere;

/// <summary>Shows the floor variant of the cheat theme (0 unless the cheat menu changed it).</summary>
public sealed class LevelFloor : Behaviour
{
    public List<GameObject> meshes = new();

    protected override void Start()
    {
        int theme = GameController.instance!.GetCheatController().cheatTheme;
        for (int i = 0; i < meshes.Count; i++) meshes[i].SetActive(i == theme);
    }
}
