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
    public PriceTag? priceTag;

    /// <summary>The goods this item sells.</summary>
    protected abstract Goods Kind { get; }

    protected override void OnEnable()
    {
        itemBought = false;
        if (valueText != null) valueText.Text = itemValue.ToString(CultureInfo.InvariantCulture);
        if (imageCanvasComp != null) imageCanvasComp.Alpha = 1f;
        if (!Purchases.InRange(Kind, itemId) || Purchases.Owns(Kind, itemId)) ItemBought();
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
        if (itemBought) return;
        if (!Purchases.TryBuy(Kind, itemId, itemValue))
        {
            priceTag?.Refuse();
            return;
        }
        ItemBought();
    }
}

/// <summary>A dog cage of the cage shop.</summary>
public sealed class ItemDogCage : ShopItem
{
    protected override Goods Kind => Goods.cage;
}

/// <summary>A furniture item of the furniture shop.</summary>
public sealed class ItemFurniture : ShopItem
{
    protected override Goods Kind => Goods.furniture;
}
