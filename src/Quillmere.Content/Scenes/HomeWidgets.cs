using System.Globalization;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>The shown dog's family on a coloured pill (COMMON, RARE, EPIC) under its name.</summary>
public sealed class DogFamilyTag : Behaviour
{
    public UiImage? pill;
    public UiText? label;

    private int shown = -1;

    protected override void OnEnable() => shown = -1;

    protected override void Update()
    {
        var type = MainSceneController.instance?.dogComp?.ShownDogType();
        int family = type == null ? -1 : (int)type.dogType;
        if (family == shown) return;
        shown = family;
        if (label != null) label.Text = family switch { 0 => "COMMON", 1 => "RARE", 2 => "EPIC", _ => "" };
        if (pill != null) pill.Color = family switch { 0 => Palette.Grass, 1 => Palette.Sky, _ => Palette.Plum };
    }
}

/// <summary>
/// On the epic dog's panel: how far the level progression is toward this dog. The dog that is offered next
/// shows the levels still to play and the same bar as the result screen; the others wait their turn.
/// </summary>
public sealed class EpicProgress : Behaviour
{
    public UiImage? fill;
    /// <summary>The bar's groove, shown with the fill.</summary>
    public GameObject? track;
    public UiText? text;

    private int shownId = int.MinValue, shownLevels = int.MinValue;

    protected override void OnEnable() => shownId = shownLevels = int.MinValue;

    protected override void Update()
    {
        var type = MainSceneController.instance?.dogComp?.ShownDogType();
        int id = type?.dogId ?? -1;
        int levels = GameData.progressionNumberOfLevelsUntilNextUnlock;
        if (id == shownId && levels == shownLevels) return;
        shownId = id;
        shownLevels = levels;
        bool next = id == GameData.currentProgressionUnlock;
        if (fill != null)
        {
            fill.GameObject.SetActive(next);
            track?.SetActive(next);
            fill.FillAmount = next ? GameData.UnlockProgress(id, levels) : 0f;
        }
        if (text != null) text.Text = !next ? "PLAY ON TO MEET THIS DOG" : LevelsToGo(levels);
    }

    // the usual counts are made once, so browsing onto the offered dog builds no text
    private static readonly string[] ToGo = MakeToGo();

    private static string[] MakeToGo()
    {
        var all = new string[11];
        for (int n = 0; n < all.Length; n++) all[n] = n <= 1 ? "NEXT LEVEL BRINGS THIS DOG" : n.ToString(CultureInfo.InvariantCulture) + " MORE LEVELS TO GO";
        return all;
    }

    private static string LevelsToGo(int levels) =>
        levels <= 1 ? ToGo[0] : levels < ToGo.Length ? ToGo[levels] : levels.ToString(CultureInfo.InvariantCulture) + " MORE LEVELS TO GO";
}

/// <summary>Shows each bought cage and furniture item in the room, from the ownership lists (read every frame, set on change).</summary>
public sealed class RoomDressing : Behaviour
{
    public GameObject?[] cages = [];
    public GameObject?[] furniture = [];

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        Show(cages, GameData.itemsDogCages);
        Show(furniture, GameData.itemsFurniture);
    }

    private static void Show(GameObject?[] items, bool[]? owned)
    {
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null) continue;
            bool on = owned != null && i < owned.Length && owned[i];
            if (item.ActiveSelf != on) item.SetActive(on);
        }
    }
}
