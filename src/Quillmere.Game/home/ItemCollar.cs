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
    public PriceTag? priceTag;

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
        // the purchase wears the collar before it saves, so the file holds the new choice with it
        if (!Purchases.TryBuy(Goods.collar, itemId, Price))
        {
            priceTag?.Refuse();
            return;
        }
        buyMenu?.SetActive(false);
        collarComp?.SelectCollar(itemId);
    }

    private bool Owned() => Purchases.Owns(Goods.collar, itemId);
}
