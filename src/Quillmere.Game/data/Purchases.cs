using Quillmere.Engine;

namespace Quillmere;

/// <summary>The kinds of goods the home sells or grants, each with its ownership list in the game data.</summary>
public enum Goods { commonDog = 0, rareDog = 1, epicDog = 2, collar = 3, cage = 4, furniture = 5 }

/// <summary>
/// The one owner of coins and ownership. Menus, shops and the bot ask <see cref="CanBuy"/> and buy through
/// <see cref="TryBuy"/>; every change of the balance goes through <see cref="UpdateCoins"/>. Both raise
/// <see cref="CoinsChanged"/>, which the coin counter (and anything that wants to react to spending) hooks,
/// so no path can take coins, or give goods, on its own.
/// </summary>
public static class Purchases
{
    /// <summary>Passed as the chosen dog when buying a dog should leave the chosen dog as it is.</summary>
    public const int KeepChosenDog = -1;

    /// <summary>After any change of the balance (and on a refresh, <c>UpdateCoins(0)</c>), with the balance.</summary>
    public static event Action<int>? CoinsChanged;

    /// <summary>After a purchase is owned and saved, with the goods and their id.</summary>
    public static event Action<Goods, int>? Bought;

    /// <summary>Forgets every subscriber (the game's one reset).</summary>
    public static void ResetEvents()
    {
        CoinsChanged = null;
        Bought = null;
    }

    /// <summary>The ownership list of the goods; empty before the save is loaded or for an unknown kind.</summary>
    public static bool[]? List(Goods goods) => goods switch
    {
        Goods.commonDog => GameData.dogsCommon,
        Goods.rareDog => GameData.dogsRare,
        Goods.epicDog => GameData.dogsEpic,
        Goods.collar => GameData.dogCollars,
        Goods.cage => GameData.itemsDogCages,
        Goods.furniture => GameData.itemsFurniture,
        _ => null,
    };

    /// <summary>The dog goods of a dog family.</summary>
    public static Goods? DogGoods(GameData.DogType family) => family switch
    {
        GameData.DogType.common => Goods.commonDog,
        GameData.DogType.rare => Goods.rareDog,
        GameData.DogType.epic => Goods.epicDog,
        _ => null,
    };

    /// <summary>True when <paramref name="id"/> names an entry of the goods' ownership list.</summary>
    public static bool InRange(Goods goods, int id) => List(goods) is { } list && id >= 0 && id < list.Length;

    public static bool Owns(Goods goods, int id) => InRange(goods, id) && List(goods)![id];

    /// <summary>How many of the goods are owned.</summary>
    public static int OwnedCount(Goods goods)
    {
        var list = List(goods);
        if (list == null) return 0;
        int n = 0;
        for (int i = 0; i < list.Length; i++)
            if (list[i]) n++;
        return n;
    }

    /// <summary>Coins still missing to pay <paramref name="price"/>; 0 when the balance covers it.</summary>
    public static int Missing(int price) => price <= GameData.coins ? 0 : (int)Math.Min((long)price - GameData.coins, int.MaxValue);

    /// <summary>True when the goods exist, are not owned yet, and the price is at least 0 and at most the coins.</summary>
    public static bool CanBuy(Goods goods, int id, int price) =>
        InRange(goods, id) && !List(goods)![id] && price >= 0 && price <= GameData.coins;

    /// <summary>
    /// Buys the goods if <see cref="CanBuy"/>: takes the price, marks them owned, makes a bought collar the worn one
    /// and a bought dog the chosen one (when <paramref name="chosenDog"/> is its dog number), saves once, then
    /// raises <see cref="CoinsChanged"/> and <see cref="Bought"/>. A price of 0 is a reward already paid for
    /// (an advert, a level). Returns false, changing nothing, when the goods cannot be bought.
    /// </summary>
    public static bool TryBuy(Goods goods, int id, int price, int chosenDog = KeepChosenDog)
    {
        if (price < 0)
        {
            // a price from the scene that would pay the player for taking the goods
            Log.Error($"Price {price} of {goods} {id} is below 0; it is not sold");
            return false;
        }
        if (!CanBuy(goods, id, price)) return false;
        GameData.coins -= price;
        List(goods)![id] = true;
        if (goods == Goods.collar) GameData.currentCollar = id;
        else if (chosenDog >= 0 && goods is Goods.commonDog or Goods.rareDog or Goods.epicDog) GameData.currentDog = chosenDog;
        GameData.SaveGameData();
        CoinsChanged?.Invoke(GameData.coins);
        Bought?.Invoke(goods, id);
        return true;
    }

    /// <summary>
    /// Marks goods owned as a reward whose save follows in the same step (the level's claim of an epic dog saves
    /// as it picks the next offer), and raises <see cref="Bought"/>; false, changing nothing, when they are
    /// outside their list or owned already. Everything else buys through <see cref="TryBuy"/>.
    /// </summary>
    public static bool Grant(Goods goods, int id)
    {
        if (!InRange(goods, id) || List(goods)![id]) return false;
        List(goods)![id] = true;
        Bought?.Invoke(goods, id);
        return true;
    }

    /// <summary>
    /// Adds a signed amount to the coins, kept within 0 and the top of the int range, and raises
    /// <see cref="CoinsChanged"/>. It does not save.
    /// </summary>
    public static void UpdateCoins(int updateCoinsValue)
    {
        // summed wide: a balance near the top of the int range (a save can hold one) must not wrap to nothing
        GameData.coins = (int)Math.Clamp((long)GameData.coins + updateCoinsValue, 0, int.MaxValue);
        CoinsChanged?.Invoke(GameData.coins);
    }
}
