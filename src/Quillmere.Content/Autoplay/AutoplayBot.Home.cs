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
    // the visit under way, stepped once per home frame that is free for input; null until the home is entered
    private IEnumerator<bool>? homeVisit;
    private bool homeVisitOver;
    private int wantedDog = -1, wantedCollar = -1, wantedItem = -1;
    private bool wantedCage;
    private readonly List<string> homeNotes = new();
    private readonly List<UiButton> buttons = new(64);

    private string TakeHomeNote()
    {
        var note = string.Join(", ", homeNotes);
        homeNotes.Clear();
        return note;
    }

    /// <summary>Forgets the visit: the next time home is shown, a new one starts.</summary>
    private void ResetHomeVisit()
    {
        homeVisit = null;
        homeVisitOver = false;
    }

    /// <summary>One step of the home visit; false once it is over and the walk may start.</summary>
    private bool ShopAndPet()
    {
        var home = MainSceneController.instance;
        var rig = home?.dogComp;
        if (home == null || rig == null) return false;
        if (!homeVisitOver)
        {
            homeVisit ??= HomeVisit(home, rig);
            if (homeVisit.MoveNext()) return true;
            homeVisitOver = true;
        }
        // a visit cut short leaves the bot on a sub-menu: back to the main menu for the walk
        if (home.menuMain is { ActiveSelf: false }) home.LoadMainMenu();
        return false;
    }

    /// <summary>
    /// The visit as a routine: each yield waits for the next frame free for input (a press takes its frames
    /// first). A button that is not there ends the visit.
    /// </summary>
    private IEnumerator<bool> HomeVisit(MainSceneController home, DogMain rig)
    {
        homeNotes.Clear();
        Plan();
        if (wantedDog >= 0)
        {
            if (!Tap(home.menuMain, "DOGSButton")) yield break;
            yield return true;
            for (int tries = 0; rig.currentDog != wantedDog && tries < DogCatalog.All.Length; tries++)
            {
                if (!Tap(home.menuPickADog, "NextButton")) yield break;
                yield return true;
            }
            if (!Tap(home.menuDogAvailableCoins, "BuyCoinsButton")) yield break;
            yield return true;
            if (DogCatalog.Get(wantedDog) is { } dog && Purchases.Owns(Goods.commonDog, dog.Id)) homeNotes.Add("bought dog " + dog.Name);
            if (!Tap(home.menuPickADog, "BackButton")) yield break;
            yield return true;
        }
        else if (wantedCollar >= 0)
        {
            if (!Tap(home.menuMain, "COLLARSButton")) yield break;
            yield return true;
            if (!Tap(home.menuChooseDogCollar, "Collar" + wantedCollar.ToString(CultureInfo.InvariantCulture))) yield break;
            yield return true;
            if (Purchases.Owns(Goods.collar, wantedCollar) && GameData.currentCollar == wantedCollar)
                homeNotes.Add("bought collar " + wantedCollar.ToString(CultureInfo.InvariantCulture));
            if (!Tap(home.menuChooseDogCollar, "BackButton")) yield break;
            yield return true;
        }
        else if (wantedItem >= 0)
        {
            var menu = wantedCage ? home.menuDogCage : home.menuFurniture;
            if (!Tap(home.menuMain, wantedCage ? "CAGESButton" : "ROOMButton")) yield break;
            yield return true;
            var shop = menu?.GetComponent<MenuShop>();
            int page = wantedItem / HomeMenus.ShopItemsPerPage;
            for (int tries = 0; shop != null && shop.currentPage != page && tries < shop.pages.Count; tries++)
            {
                if (!Tap(menu, "NextPageButton")) yield break;
                yield return true;
            }
            if (!Tap(menu, "Item" + wantedItem.ToString(CultureInfo.InvariantCulture))) yield break;
            yield return true;
            var items = wantedCage ? HomeItems.Cages : HomeItems.Furniture;
            if (Purchases.Owns(wantedCage ? Goods.cage : Goods.furniture, wantedItem)) homeNotes.Add("bought " + items[wantedItem].Name);
            if (!Tap(menu, "BackButton")) yield break;
            yield return true;
        }
        else if (GameData.coins > 0)
        {
            homeNotes.Add("saved " + GameData.coins.ToString(CultureInfo.InvariantCulture) + " coins");
        }

        if (!Tap(home.menuMain, "PETButton")) yield break;
        yield return true;
        // a finger down on the dog, then dragged right on the next frame: a swipe to the right
        double swipeAt = Now;
        Hold(new Vector2(Pointer.ScreenWidth * 0.5f, Pointer.ScreenHeight * 0.55f));
        yield return true;
        Hold(new Vector2(Pointer.ScreenWidth * 0.5f + 80f, Pointer.ScreenHeight * 0.55f));
        yield return true;
        // the finger lifts and the bot watches the petting play out
        while (true)
        {
            Release();
            if (rig.beingPetted && !homeNotes.Contains("petted")) homeNotes.Add("petted");
            if (Now - swipeAt >= 1.6) break;
            yield return true;
        }
        if (Tap(home.menuPetDog, "BackButton")) yield return true;
    }

    /// <summary>Presses the named button of a menu; false when the menu does not offer it.</summary>
    private bool Tap(GameObject? menu, string name)
    {
        var button = Button(menu, name);
        if (button == null) return false;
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
        int dogsBought = Purchases.OwnedCount(Goods.commonDog) - 1, collarsBought = Purchases.OwnedCount(Goods.collar) - 1;
        if (collarsBought <= dogsBought)
        {
            for (int i = 1; Purchases.InRange(Goods.collar, i); i++)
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
}
