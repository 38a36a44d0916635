using Quillmere.Engine;

namespace Quillmere;

/// <summary>One collar of the collar menu: its price overlay while it is not owned, its frame when chosen.</summary>
public sealed class ItemCollar : Behaviour
{
    public const int Price = 50;

    public MenuCollar? collarComp;
    public int itemId;
    public UiImage? background;
    public Picture? backgroundInactive;
    public Picture? backgroundActive;
    public GameObject? buyMenu;

    protected override void OnEnable() => buyMenu?.SetActive(!Owned());

    public void UpdateItem()
    {
        if (background != null) background.Picture = itemId == GameData.currentCollar ? backgroundActive : backgroundInactive;
    }

    public void SelectItem()
    {
        if (Owned())
        {
            collarComp?.SelectCollar(itemId);
            return;
        }
        // a number the list does not hold is nothing to buy
        if (!InList() || GameData.coins < Price) return;
        GameController.instance?.UpdateCoins(-Price);
        buyMenu?.SetActive(false);
        GameData.dogCollars[itemId] = true;
        // chosen before the save, so the file holds the new choice as well as the purchase
        collarComp?.SelectCollar(itemId);
        GameData.SaveGameData();
    }

    private bool InList() => GameData.dogCollars != null && itemId >= 0 && itemId < GameData.dogCollars.Length;

    private bool Owned() => InList() && GameData.dogCollars[itemId];
}
