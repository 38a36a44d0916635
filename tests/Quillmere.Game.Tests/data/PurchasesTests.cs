/*
 * Checks the rules for spending coins and gaining goods through Purchases: what may be bought,
 * what it costs, what is announced and what reaches the save file. The state under test is static,
 * in GameData and Purchases, so the tests that buy or grant load a new save first and then set the
 * coins and marks they depend on. Listen then subscribes to the two purchase events, and heard
 * collects them in order as text, so one comparison covers content, order and count.
 */
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Data;

/// <summary>The one owner of coins and ownership: every shop, the dog panels and the bot buy through it.</summary>
public sealed class PurchasesTests : FlowTest
{
    private readonly List<string> heard = new();

    /// <summary>
    /// Call it after the save is loaded and the fields are set, so heard holds just what the tested
    /// call raises.
    /// </summary>
    private void Listen()
    {
        Purchases.CoinsChanged += c => heard.Add("coins " + c);
        Purchases.Bought += (g, id) => heard.Add($"bought {g} {id}");
    }

    /// <summary>
    /// One id, 2, serves the valid rows because it lies inside the list of each kind of goods. If a
    /// list is still null while the rows are being built, 99 stands in as an id past its end.
    /// </summary>
    public static TheoryData<Goods, int, int, int, bool, bool> Cases()
    {
        var data = new TheoryData<Goods, int, int, int, bool, bool>();
        // goods, id, price, coins, owned before, bought
        foreach (Goods g in Enum.GetValues<Goods>())
        {
            data.Add(g, 2, 50, 50, false, true);     // exactly the price
            data.Add(g, 2, 50, 49, false, false);    // one coin short
            data.Add(g, 2, 50, 500, true, false);    // owned already: never sold twice
            data.Add(g, 2, 0, 0, false, true);       // a reward already paid for
            data.Add(g, -1, 10, 500, false, false);  // below the list
            data.Add(g, Purchases.List(g) is { } l ? l.Length : 99, 10, 500, false, false); // past its end
        }
        // Subtracting a negative price would add coins: 500 - (-20) = 520. The row expects a
        // refusal with the balance still 500.
        data.Add(Goods.cage, 1, -20, 500, false, false); // a price that would pay the player
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Goods_are_bought_only_when_they_exist_are_not_owned_and_the_coins_cover_the_price(Goods goods, int id,
        int price, int coins, bool owned, bool bought)
    {
        LoadNewSave();
        var list = Purchases.List(goods)!;
        // A new save may already own something, which would upset the count of 0 or 1 expected
        // below.
        Array.Clear(list);
        if (owned) list[id] = true;
        GameData.coins = coins;
        // Dog 9 and collar 0 differ from the dog 4 and collar 2 that a purchase would choose, so a
        // changed choice shows up.
        GameData.currentDog = 9;
        GameData.currentCollar = 0;
        // With the file gone, its presence at the end proves that the purchase itself saved.
        File.Delete(SavePath);
        Listen();

        // CanBuy has to be asked first: after a successful TryBuy the goods are owned and the
        // answer would be false.
        Assert.Equal(bought, Purchases.CanBuy(goods, id, price));
        Assert.Equal(bought, Purchases.TryBuy(goods, id, price, chosenDog: 4));

        bool isDog = goods is Goods.commonDog or Goods.rareDog or Goods.epicDog;
        Assert.Equal(bought ? coins - price : coins, GameData.coins);
        Assert.Equal(bought || owned, Purchases.Owns(goods, id));
        Assert.Equal(bought || owned ? 1 : 0, Purchases.OwnedCount(goods));
        // Buying a dog of any of the three kinds selects chosenDog, not the id; buying a collar
        // selects the id itself.
        Assert.Equal(bought && isDog ? 4 : 9, GameData.currentDog);
        Assert.Equal(bought && goods == Goods.collar ? id : 0, GameData.currentCollar);
        // The coins are announced before the goods. With 50 coins and a price of 50 the list is
        // "coins 0", then "bought" with the goods and id 2; a refusal announces nothing.
        Assert.Equal(bought ? new[] { "coins " + (coins - price), $"bought {goods} {id}" } : [], heard);
        Assert.Equal(bought, File.Exists(SavePath));
        if (!bought) return;
        // the file holds the whole purchase: coins, the mark and the new choice
        Assert.True(SaveFileReader.TryRead(SavePath, out var record, out var problem), problem);
        Assert.Equal(GameData.coins, record.coins);
        Assert.Equal((GameData.currentDog, GameData.currentCollar), (record.currentDog, record.currentCollar));
    }

    [Fact]
    public void Without_a_controller_the_goods_still_cost_their_price()
    {
        LoadNewSave();
        GameData.coins = 120;

        // 120 - 100 leaves 20, which is then too little for the collar at 50, so the second call
        // must change neither coins nor marks.
        Assert.True(Purchases.TryBuy(Goods.cage, 0, 100));
        Assert.False(Purchases.TryBuy(Goods.collar, 3, 50));

        Assert.Equal(20, GameData.coins);
        Assert.False(GameData.dogCollars[3]);
    }

    [Theory]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    [InlineData(6, false, false)]
    public void A_granted_reward_is_owned_at_no_cost_and_announced_once(int id, bool owned, bool granted)
    {
        LoadNewSave();
        GameData.coins = 40;
        // The list of epic dogs ends at index 5, so id 6 is clamped here to keep the setup from
        // indexing past it; Grant still receives the 6 and must refuse it.
        GameData.dogsEpic[Math.Min(id, 5)] = owned;
        Listen();

        Assert.Equal(granted, Purchases.Grant(Goods.epicDog, id));

        Assert.Equal(40, GameData.coins);
        Assert.Equal(granted || owned, Purchases.Owns(Goods.epicDog, Math.Min(id, 5)));
        Assert.Equal(granted ? [$"bought epicDog {id}"] : Array.Empty<string>(), heard);
    }

    [Theory]
    [InlineData(30, -10, 20)]
    [InlineData(30, -40, 0)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    public void UpdateCoins_keeps_the_balance_in_range_and_the_counter_follows_every_change(int coins, int change, int after)
    {
        BuildController();
        LoadNewSave();
        GameData.coins = coins;
        Listen();

        // The sum is held between 0 and int.MaxValue: 30 - 40 gives 0 rather than -10, and
        // int.MaxValue - 1 + 5 stops at the top instead of wrapping to a negative balance.
        Controller.UpdateCoins(change);
        Assert.Equal(after, GameData.coins);
        Assert.Equal(["coins " + after], heard);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), Menus.coinsText!.Text);

        // a purchase moves the same counter
        GameData.coins = 200;
        Purchases.TryBuy(Goods.furniture, 1, 150);
        Assert.Equal("50", Menus.coinsText.Text);
    }

    [Theory]
    [InlineData(100, 40, 60)]
    [InlineData(100, 100, 0)]
    [InlineData(100, 250, 0)]
    public void Missing_says_how_many_coins_a_price_still_needs(int price, int coins, int missing)
    {
        GameData.coins = coins;
        // The shortfall stops at zero: 100 - 40 = 60 are missing, but 250 coins against a price of
        // 100 give 0, not -150.
        Assert.Equal(missing, Purchases.Missing(price));
    }
}
