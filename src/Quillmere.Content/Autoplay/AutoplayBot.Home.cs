using System.Globalization;
using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Content.Autoplay;

/// <summary>
/// Between levels the bot spends its coins as a thrifty player would, through the home's own buttons: the next
/// common dog at 100 coins; otherwise a collar at 50, but never more collars than dogs bought; otherwise a cage
/// or furniture item only if 100 coins stay for the next dog (or no dog is left to buy). What it buys is chosen
/// (a bought dog and a bought collar are worn at once). Then it pets the dog with a swipe and walks.
/// </summary>
public sealed partial class AutoplayBot
{
    private int homeStep;
    private int homeTries;
    private int wantedDog = -1, wantedCollar = -1, wantedItem = -1;
    private bool wantedCage;
    private double swipeAt;
    private readonly List<string> homeNotes = new();
    private readonly List<UiButton> buttons = new(64);

    private string TakeHomeNote()
    {
        var note = string.Join(", ", homeNotes);
        homeNotes.Clear();
        return note;
    }

    /// <summary>One step of the home visit; false once it is over and the walk may start.</summary>
    private bool ShopAndPet()
    {
        var home = MainSceneController.instance;
        var rig = home?.dogComp;
        if (home == null || rig == null) return false;
        switch (homeStep)
        {
            case 0:
                homeNotes.Clear();
                homeTries = 0;
                Plan();
                if (wantedDog >= 0) return Tap(home.menuMain, "DOGSButton", 10);
                if (wantedCollar >= 0) return Tap(home.menuMain, "COLLARSButton", 20);
                if (wantedItem >= 0) return Tap(home.menuMain, wantedCage ? "CAGESButton" : "ROOMButton", 30);
                if (GameData.coins > 0) homeNotes.Add("saved " + GameData.coins.ToString(CultureInfo.InvariantCulture) + " coins");
                homeStep = 40;
                return true;
            case 10:
                if (rig.currentDog == wantedDog || ++homeTries > DogCatalog.All.Length)
                    return Tap(home.menuDogAvailableCoins, "BuyCoinsButton", 11);
                return Tap(home.menuPickADog, "NextButton", 10);
            case 11:
                if (DogCatalog.Get(wantedDog) is { } dog && Purchases.Owns(Goods.commonDog, dog.Id)) homeNotes.Add("bought dog " + dog.Name);
                return Tap(home.menuPickADog, "BackButton", 40);
            case 20:
                return Tap(home.menuChooseDogCollar, "Collar" + wantedCollar.ToString(CultureInfo.InvariantCulture), 21);
            case 21:
                if (Purchases.Owns(Goods.collar, wantedCollar) && GameData.currentCollar == wantedCollar)
                    homeNotes.Add("bought collar " + wantedCollar.ToString(CultureInfo.InvariantCulture));
                return Tap(home.menuChooseDogCollar, "BackButton", 40);
            case 30:
                {
                    var menu = wantedCage ? home.menuDogCage : home.menuFurniture;
                    var shop = menu?.GetComponent<MenuShop>();
                    int page = wantedItem / HomeMenus.ShopItemsPerPage;
                    if (shop != null && shop.currentPage != page && ++homeTries <= shop.pages.Count)
                        return Tap(menu, "NextPageButton", 30);
                    return Tap(menu, "Item" + wantedItem.ToString(CultureInfo.InvariantCulture), 31);
                }
            case 31:
                {
                    var items = wantedCage ? HomeItems.Cages : HomeItems.Furniture;
                    if (Purchases.Owns(wantedCage ? Goods.cage : Goods.furniture, wantedItem)) homeNotes.Add("bought " + items[wantedItem].Name);
                    return Tap(wantedCage ? home.menuDogCage : home.menuFurniture, "BackButton", 40);
                }
            case 40:
                return Tap(home.menuMain, "PETButton", 41);
            case 41:
                // a finger down on the dog, then dragged right on the next frame: a swipe to the right
                swipeAt = Now;
                Hold(new Vector2(Pointer.ScreenWidth * 0.5f, Pointer.ScreenHeight * 0.55f));
                homeStep = 42;
                return true;
            case 42:
                Hold(new Vector2(Pointer.ScreenWidth * 0.5f + 80f, Pointer.ScreenHeight * 0.55f));
                homeStep = 43;
                return true;
            case 43:
                Release();
                if (rig.beingPetted && !homeNotes.Contains("petted")) homeNotes.Add("petted");
                if (Now - swipeAt < 1.6) return true;
                return Tap(home.menuPetDog, "BackButton", 50);
            default:
                // a visit cut short leaves the bot on a sub-menu: back to the main menu for the walk
                if (home.menuMain is { ActiveSelf: false }) home.LoadMainMenu();
                return false;
        }
    }

    /// <summary>Presses the named button of a menu and moves on to <paramref name="next"/>; a missing button ends the visit.</summary>
    private bool Tap(GameObject? menu, string name, int next)
    {
        var button = Button(menu, name);
        if (button == null)
        {
            homeStep = 50;
            return false;
        }
        homeStep = next;
        Press(button);
        return true;
    }

    private UiButton? Button(GameObject? menu, string name)
    {
        if (menu == null || !menu.ActiveInHierarchy) return null;
        buttons.Clear();
        menu.GetComponentsInChildren(buttons);
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i].Name == name && buttons[i].Interactable && buttons[i].ReceivesPointer) return buttons[i];
        return null;
    }

    private void Plan()
    {
        wantedDog = wantedCollar = wantedItem = -1;
        int dogForSale = -1, dogForSaleId = -1;
        foreach (var d in DogCatalog.All)
            if (d.Family == GameData.DogType.common && !Purchases.Owns(Goods.commonDog, d.Id))
            {
                dogForSale = d.Number;
                dogForSaleId = d.Id;
                break;
            }
        if (dogForSale >= 0 && Purchases.CanBuy(Goods.commonDog, dogForSaleId, MainSceneController.CommonDogPrice))
        {
            wantedDog = dogForSale;
            return;
        }
        int dogsBought = Count(GameData.dogsCommon) - 1, collarsBought = Count(GameData.dogCollars) - 1;
        if (collarsBought <= dogsBought)
        {
            for (int i = 1; i < GameData.dogCollars.Length; i++)
                if (Purchases.CanBuy(Goods.collar, i, ItemCollar.Price))
                {
                    wantedCollar = i;
                    return;
                }
        }
        // the next dog's price stays in the purse while a dog is left to buy
        int keep = dogForSale >= 0 ? MainSceneController.CommonDogPrice : 0;
        int best = int.MaxValue;
        for (int k = 0; k < 2; k++)
        {
            var items = k == 0 ? HomeItems.Cages : HomeItems.Furniture;
            var goods = k == 0 ? Goods.cage : Goods.furniture;
            for (int i = 0; i < items.Length; i++)
            {
                if (items[i].Price >= best || !Purchases.CanBuy(goods, i, items[i].Price + keep)) continue;
                best = items[i].Price;
                wantedItem = i;
                wantedCage = k == 0;
            }
        }
    }

    private static int Count(bool[] list)
    {
        int n = 0;
        foreach (var b in list)
            if (b) n++;
        return n;
    }
}
