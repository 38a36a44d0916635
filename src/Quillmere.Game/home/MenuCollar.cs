using Quillmere.Engine;

namespace Quillmere;

/// <summary>The collar menu: chooses a collar, dresses the home dog with it and moves the active frame.</summary>
public sealed class MenuCollar : Behaviour
{
    public const int HighestCollar = 11;

    public List<ItemCollar> collars = new();

    protected override void OnEnable() => UpdateItems();

    public void SelectCollar(int newCollar)
    {
        GameData.currentCollar = Math.Clamp(newCollar, 0, HighestCollar);
        MainSceneController.instance?.UpdateDogCollar(GameData.currentCollar);
        UpdateItems();
    }

    private void UpdateItems()
    {
        for (int i = 0; i < collars.Count; i++) collars[i].UpdateItem();
    }
}
