using System.Globalization;
using System.Numerics;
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
    public const float PopSeconds = 0.45f;

    public GameObject?[] cages = [];
    public GameObject?[] furniture = [];

    // what the room showed when it opened does not pop; what is bought while it is open does
    private bool started;
    private readonly List<(Transform Item, double At)> popping = new();

    protected override void Start()
    {
        Refresh();
        started = true;
    }

    protected override void Update()
    {
        Refresh();
        double now = World.Current.Time.UnscaledTime;
        for (int i = popping.Count - 1; i >= 0; i--)
        {
            var (item, at) = popping[i];
            float k = (float)((now - at) / PopSeconds);
            if (k >= 1f || item.GameObject.IsDestroyed)
            {
                if (!item.GameObject.IsDestroyed) item.LocalScale = Vector3.One;
                popping.RemoveAt(i);
                continue;
            }
            item.LocalScale = new Vector3(PopScale(k));
        }
    }

    /// <summary>From nothing past full size and back: an item dropped into the room with a bounce.</summary>
    public static float PopScale(float k)
    {
        const float c = 1.70158f * 1.2f;
        float u = MathQ.Clamp01(k) - 1f;
        return 1f + (c + 1f) * u * u * u + c * u * u;
    }

    private void Refresh()
    {
        Show(cages, GameData.itemsDogCages);
        Show(furniture, GameData.itemsFurniture);
    }

    private void Show(GameObject?[] items, bool[]? owned)
    {
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null) continue;
            bool on = owned != null && i < owned.Length && owned[i];
            if (item.ActiveSelf == on) continue;
            item.SetActive(on);
            if (on && started)
            {
                item.Transform.LocalScale = new Vector3(0.01f);
                popping.Add((item.Transform, World.Current.Time.UnscaledTime));
            }
        }
    }
}
