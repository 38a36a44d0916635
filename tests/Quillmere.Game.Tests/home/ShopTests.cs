/*
 * Checks buying and choosing collars, buying cages and furniture, and turning the pages of a shop,
 * by assembling small menus inside a built home. Collar items share one MenuCollar, while MakeItem
 * and MakeShop each prepare a single component on an inactive object and switch it on when its
 * fields are filled. Coins and ownership lists are static in GameData, so tests set them after
 * BuildHome and read them back after the tap. Where saving matters, the save file is deleted
 * first, and its presence afterwards shows whether the action wrote it.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Home;

public sealed class ShopTests : HomeTest
{
    private static readonly Picture Active = Picture.Solid("active", Color.White);
    private static readonly Picture Inactive = Picture.Solid("inactive", Color.Black);

    private MenuCollar collarMenu = null!;
    private readonly List<ItemCollar> collarItems = new();

    /// <summary>The home with a hidden collar menu of the eleven collars, then shown.</summary>
    private void BuildCollars()
    {
        BuildHome();
        var menu = Home.menuChooseDogCollar!;
        collarMenu = menu.AddComponent<MenuCollar>();
        for (int i = 0; i < GameData.numberOfDogCollars; i++)
        {
            var item = new GameObject("Collar " + i, menu.Transform);
            // The item's fields are filled before it is added, so it already knows its menu,
            // number and price overlay when it joins the scene.
            collarItems.Add(item.AddComponent(new ItemCollar
            {
                collarComp = collarMenu,
                itemId = i,
                background = item.AddComponent<UiImage>(),
                backgroundActive = Active,
                backgroundInactive = Inactive,
                buyMenu = new GameObject("price", item.Transform),
            }));
        }
        collarMenu.collars.AddRange(collarItems);
        // Hiding the menu and opening it through the controller makes it become visible with its
        // full list of collars, as it would for a player.
        menu.SetActive(false);
        Home.LoadChooseDogCollarMenu();
    }

    /// <summary>
    /// Lists the numbers of all collars with the active frame, so two framed at once would read
    /// "0,3" and fail a comparison with "3".
    /// </summary>
    private string ActiveFrames => string.Join(",", collarItems.Where(c => c.background!.Picture == Active).Select(c => c.itemId));

    /// <summary>
    /// At 50 coins the purchase leaves 0 and moves the frame from collar 0 to 3; at 49 the coins,
    /// the frame, the worn mesh and the missing save file all stay as they were.
    /// </summary>
    [Theory]
    [InlineData(50, true)]
    [InlineData(49, false)]
    public void An_unowned_collar_costs_fifty_and_is_worn_and_saved_as_chosen(int coins, bool bought)
    {
        BuildCollars();
        File.Delete(SavePath);
        GameData.coins = coins;
        var item = collarItems[3];
        Assert.True(item.buyMenu!.ActiveSelf);

        item.SelectItem();

        Assert.Equal(bought ? 0 : coins, GameData.coins);
        Assert.Equal(!bought, item.buyMenu.ActiveSelf);
        Assert.Equal(bought, GameData.dogCollars[3]);
        Assert.Equal(bought ? "3" : "0", ActiveFrames);
        Assert.Same(CollarList[bought ? 3 : 0], Rig.collarMesh!.Mesh);
        Assert.Equal(bought, File.Exists(SavePath));
        if (bought)
        {
            var record = ReadSave();
            // the file holds the new choice with the purchase, not the collar worn before it
            Assert.Equal((3, 0, true), (record.currentCollar, record.coins, record.dogCollars![3]));
        }
    }

    [Fact]
    public void An_owned_collar_is_chosen_without_spending_or_saving()
    {
        BuildCollars();
        // Ownership changes after the menu was shown, so the tap must read the list at that
        // moment. The 80 coins would cover the price of 50, so keeping them shows that nothing was
        // charged.
        GameData.dogCollars[6] = true;
        GameData.coins = 80;
        File.Delete(SavePath);

        collarItems[6].SelectItem();

        Assert.Equal((6, 80), (GameData.currentCollar, GameData.coins));
        Assert.Equal("6", ActiveFrames);
        Assert.False(File.Exists(SavePath));
    }

    /// <summary>
    /// Numbers are clamped to 0 through 11: -4 becomes 0 and 40 becomes 11. The items built here
    /// end at 10, so 11 must be accepted without an item of that number.
    /// </summary>
    [Theory]
    [InlineData(-4, 0)]
    [InlineData(10, 10)]
    [InlineData(11, 11)]
    [InlineData(40, 11)]
    public void The_chosen_collar_is_kept_within_the_twelve_numbers(int asked, int stored)
    {
        BuildCollars();
        collarMenu.SelectCollar(asked);
        Assert.Equal(stored, GameData.currentCollar);
    }

    [Fact]
    public void Each_collar_shows_its_price_overlay_exactly_while_it_is_not_owned()
    {
        BuildHome();
        GameData.dogCollars[2] = true;
        AddFourCollarItems();
        // Collar 0 is owned from the start and collar 2 was unlocked above, so only 1 and 3 show a
        // price.
        Assert.Equal([false, true, false, true], collarItems.Take(4).Select(c => c.buyMenu!.ActiveSelf));
    }

    /// <summary>
    /// Ownership must be set before this call, as the overlays are checked right after the menu
    /// opens. These items have no background image, and they are not added to the menu's own list.
    /// </summary>
    private void AddFourCollarItems()
    {
        var menu = Home.menuChooseDogCollar!;
        menu.SetActive(false);
        collarMenu = menu.AddComponent<MenuCollar>();
        for (int i = 0; i < 4; i++)
        {
            var item = new GameObject("Collar " + i, menu.Transform);
            collarItems.Add(item.AddComponent(new ItemCollar
            { collarComp = collarMenu, itemId = i, buyMenu = new GameObject("price", item.Transform) }));
        }
        Home.LoadChooseDogCollarMenu();
    }

    // ---- cages and furniture ----

    private ShopItem MakeItem(string kind, int id, int price)
    {
        // The object stays inactive until price, texts and sold mark are in place, because the
        // item shows its price or sold state as soon as it is switched on. Any kind other than
        // "cage" makes furniture.
        var go = new GameObject("Item");
        go.SetActive(false);
        ShopItem item = kind == "cage" ? new ItemDogCage() : new ItemFurniture();
        item.itemId = id;
        item.itemValue = price;
        item.imageCanvasComp = go.AddComponent<CanvasGroup>();
        item.valueObject = new GameObject("value", go.Transform);
        item.valueText = item.valueObject.AddComponent<UiText>();
        item.soldObject = new GameObject("sold", go.Transform);
        item.soldObject.SetActive(false);
        go.AddComponent(item);
        go.SetActive(true);
        return item;
    }

    private static bool[] ListOf(string kind) => kind == "cage" ? GameData.itemsDogCages : GameData.itemsFurniture;

    /// <summary>
    /// A price equal to the coins is enough: 300 of 300 buys and leaves 0, while 301 is refused. A
    /// bought item swaps its price for the sold mark and fades to half opacity.
    /// </summary>
    [Theory]
    [InlineData("cage", 2, 300, 300, true)]
    [InlineData("cage", 2, 301, 300, false)]
    [InlineData("furniture", 5, 1200, 1200, true)]
    public void An_item_is_bought_when_its_price_is_at_most_the_coins(string kind, int id, int price, int coins, bool bought)
    {
        BuildHome();
        GameData.coins = coins;
        File.Delete(SavePath);
        var item = MakeItem(kind, id, price);
        Assert.Equal(price.ToString(), item.valueText!.Text);

        item.BuyItem();

        Assert.Equal(bought ? 0 : coins, GameData.coins);
        Assert.Equal(bought, ListOf(kind)[id]);
        Assert.Equal((bought, !bought, bought), (item.itemBought, item.valueObject!.ActiveSelf, item.soldObject!.ActiveSelf));
        Assert.Equal(bought ? 0.5f : 1f, item.imageCanvasComp!.Alpha);
        Assert.Equal(bought, File.Exists(SavePath));
        if (bought) Assert.True((kind == "cage" ? ReadSave().itemsDogCages : ReadSave().itemsFurniture)![id]);
    }

    [Fact]
    public void A_second_tap_on_a_bought_item_does_nothing()
    {
        // The first tap takes 200 of the 500 coins; a second charge would leave 100 instead of
        // 300.
        BuildHome();
        GameData.coins = 500;
        var item = MakeItem("cage", 1, 200);
        item.BuyItem();
        item.BuyItem();
        Assert.Equal(300, GameData.coins);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void An_item_number_outside_its_list_shows_sold_and_cannot_be_bought(int id)
    {
        BuildHome();
        GameData.coins = 5000;
        var item = MakeItem("furniture", id, 10);
        Assert.True(item.itemBought);
        Assert.True(item.soldObject!.ActiveSelf);
        // Clearing the flag by hand removes the first obstacle to buying. As 5000 coins easily
        // cover a price of 10, the unchanged sum shows that BuyItem also checks the number against
        // the list.
        item.itemBought = false;
        item.BuyItem();
        Assert.Equal(5000, GameData.coins);
    }

    [Fact]
    public void An_owned_item_shows_sold_on_the_next_visit_and_a_price_left_unset_reads_999()
    {
        BuildHome();
        // The list is changed before the item exists, because MakeItem switches the item on and it
        // takes its sold state from the list then.
        GameData.itemsDogCages[4] = true;
        var owned = MakeItem("cage", 4, 100);
        var unset = MakeItem("cage", 3, ShopItem.UnsetPrice);
        Assert.True(owned.itemBought);
        Assert.Equal(0.5f, owned.imageCanvasComp!.Alpha);
        Assert.Equal("999", unset.valueText!.Text);
    }

    // ---- pages ----

    private MenuShop MakeShop(int pages, int scrolls)
    {
        // Pages and dots are counted separately so that a test can make them disagree, and both
        // lists are filled before the shop is switched on, as it compares them when it starts.
        var go = new GameObject("Shop");
        go.SetActive(false);
        var shop = new MenuShop { scrollActive = Active, scrollInactve = Inactive };
        for (int i = 0; i < pages; i++) shop.pages.Add(new GameObject("page " + i, go.Transform));
        for (int i = 0; i < scrolls; i++) shop.scrolls.Add(new GameObject("dot " + i, go.Transform).AddComponent<UiImage>());
        go.AddComponent(shop);
        go.SetActive(true);
        return shop;
    }

    /// <summary>
    /// Draws the shop as text, one character per page and then one per dot: "-P-/.o." means that
    /// the second of three pages is shown and its dot is active.
    /// </summary>
    private static string Pages(MenuShop shop) =>
        string.Join("", shop.pages.Select(p => p.ActiveSelf ? "P" : "-")) + "/" +
        string.Join("", shop.scrolls.Select(s => s.Picture == Active ? "o" : "."));

    /// <summary>
    /// With three pages, one step back from the first lands on the last, and three steps in either
    /// direction return to the start.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "-P-/.o.")]
    [InlineData(true, 3, "P--/o..")]
    [InlineData(false, 1, "--P/..o")]
    [InlineData(false, 3, "P--/o..")]
    public void Paging_wraps_at_both_ends(bool next, int taps, string shown)
    {
        BuildHome();
        var shop = MakeShop(3, 3);
        Assert.Equal("P--/o..", Pages(shop));
        for (int i = 0; i < taps; i++)
            if (next) shop.NextPage();
            else shop.PreviousPage();
        Assert.Equal(shown, Pages(shop));
    }

    [Fact]
    public void A_shop_shown_again_starts_at_its_first_page()
    {
        BuildHome();
        var shop = MakeShop(3, 3);
        // Moving to page one first means that the final zero can only come from hiding and showing
        // the shop again.
        shop.NextPage();
        shop.GameObject.SetActive(false);
        shop.GameObject.SetActive(true);
        Assert.Equal(0, shop.currentPage);
    }

    /// <summary>
    /// With two pages and three dots the shop never gets initialised: both pages stay visible, no
    /// dot gets the active picture, and the taps do nothing. The error is logged once, not once per
    /// tap.
    /// </summary>
    [Fact]
    public void Pages_and_indicators_that_do_not_match_log_and_never_change_page()
    {
        BuildHome();
        var shop = MakeShop(2, 3);
        shop.NextPage();
        shop.PreviousPage();
        Assert.False(shop.initialized);
        Assert.Equal("PP/...", Pages(shop));
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "Number of pages and scrolls do not match"));
    }

    /// <summary>
    /// Zero pages match zero dots, so the mismatch check does not stop paging. Going back from page
    /// 0 has no last page to wrap to, and the number must not become -1.
    /// </summary>
    [Fact]
    public void A_shop_without_pages_stays_on_page_zero()
    {
        BuildHome();
        var shop = MakeShop(0, 0);
        shop.NextPage();
        shop.PreviousPage();
        shop.PreviousPage();
        Assert.Equal(0, shop.currentPage);
    }
}
