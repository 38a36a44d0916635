using System.Globalization;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// A cage or furniture item of the shops: its picture, price tag and sold marker, and buying it with coins.
/// The two kinds differ only in the ownership list they mark.
/// </summary>
public abstract class ShopItem : Behaviour
{
    public const int UnsetPrice = 999;
    public const float SoldAlpha = 0.5f;

    public int itemId;
    public int itemValue = UnsetPrice;
    public CanvasGroup? imageCanvasComp;
    public GameObject? valueObject;
    public UiText? valueText;
    public GameObject? soldObject;
    public bool itemBought;

    /// <summary>The ownership list this item marks.</summary>
    protected abstract bool[]? Owned { get; }

    protected override void OnEnable()
    {
        itemBought = false;
        if (valueText != null) valueText.Text = itemValue.ToString(CultureInfo.InvariantCulture);
        if (imageCanvasComp != null) imageCanvasComp.Alpha = 1f;
        if (!InList() || Owned![itemId]) ItemBought();
    }

    protected void ItemBought()
    {
        itemBought = true;
        valueObject?.SetActive(false);
        soldObject?.SetActive(true);
        if (imageCanvasComp != null) imageCanvasComp.Alpha = SoldAlpha;
    }

    public void BuyItem()
    {
        if (itemBought || !InList() || Owned![itemId] || itemValue > GameData.coins) return;
        ItemBought();
        GameController.instance?.UpdateCoins(-itemValue);
        Owned![itemId] = true;
        GameData.SaveGameData();
    }

    // a negative number is as far outside the list as one past its end
    private bool InList()
    {
        var list = Owned;
        return list != null && itemId >= 0 && itemId < list.Length;
    }
}

/// <summary>A dog cage of the cage shop.</summary>
public sealed class ItemDogCage : ShopItem
{
    protected override bool[]? Owned => GameData.itemsDogCages;
}

/// <summary>A furniture item of the furniture shop.</summary>
public sealed class ItemFurniture : ShopItem
{
    protected override bool[]? Owned => GameData.itemsFurniture;
}
