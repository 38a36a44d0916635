using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The home scene's controller: switches the home menus with their camera framings, forwards the dog
/// actions to the dog rig, keeps the purchase panel in step with the shown dog, buys dogs with coins or a
/// rewarded advert, and starts the next walk.
/// </summary>
public sealed class MainSceneController : Behaviour
{
    public const int CommonDogPrice = 100;
    public const string DogAdvertPlacement = "BugDog";

    public static MainSceneController? instance;

    public GameObject? menuMain;
    public GameObject? menuSettings;
    public GameObject? menuPickADog;
    public GameObject? menuPetDog;
    public GameObject? menuChooseDogCollar;
    public GameObject? menuDogCage;
    public GameObject? menuFurniture;
    public GameObject? menuDogPurchased;
    public GameObject? menuDogAvailableCoins;
    public GameObject? menuDogAvailableAd;
    public GameObject? menuDogAvailablePlay;
    public UiText? dogName;
    public DogMain? dogComp;
    /// <summary>The common dog's price on the BUY button: dimmed while out of reach, and it answers a tap then.</summary>
    public PriceTag? dogPrice;
    /// <summary>The line that answers NO ADS; hidden until then.</summary>
    public UiText? noAdsNotice;
    private Action? hideNotice;

    // the advert in flight: which dog it pays for, so browsing on meanwhile cannot move the reward
    private bool dogAdvertRunning;
    private int dogAdvertFor;
    private DogType? dogAdvertType;
    private AdManager.Callback? dogAdvertSuccess, dogAdvertFailure;

    /// <summary>True from a "BugDog" request until its advert ends.</summary>
    public bool DogAdvertRunning => dogAdvertRunning;

    protected override void Awake() => instance = this;

    protected override void Start() => LoadMainMenu();

    protected override void OnDisable() => instance = null;

    private void DisableGUI()
    {
        menuMain?.SetActive(false);
        menuSettings?.SetActive(false);
        menuPickADog?.SetActive(false);
        menuPetDog?.SetActive(false);
        menuChooseDogCollar?.SetActive(false);
        menuDogCage?.SetActive(false);
        menuFurniture?.SetActive(false);
    }

    // ---- menus ----

    public void LoadMainMenu()
    {
        DisableGUI();
        menuMain?.SetActive(true);
        CameraController.instance?.UpdateCameraType(GameData.CameraType.main, null);
        if (!HasDog) return;
        dogComp!.ShowChosenDog();
        dogComp.SetDogInside();
    }

    public void LoadSettingsMenu()
    {
        DisableGUI();
        menuSettings?.SetActive(true);
    }

    /// <summary>Seconds the no-adverts notice stays on screen.</summary>
    public const float NoticeSeconds = 2.5f;
    public const string NoAdsNotice = "Not available on desktop";

    /// <summary>A placeholder: it logs, and tells the player, that there is nothing to buy here.</summary>
    public void NoAdsPurchase()
    {
        Log.Warning("Create code");
        if (noAdsNotice == null) return;
        noAdsNotice.Text = NoAdsNotice;
        noAdsNotice.GameObject.SetActive(true);
        CancelInvoke(nameof(HideNotice));
        Invoke(hideNotice ??= HideNotice, NoticeSeconds);
    }

    private void HideNotice() => noAdsNotice?.GameObject.SetActive(false);

    public void LoadDogCagesMenu()
    {
        DisableGUI();
        menuDogCage?.SetActive(true);
    }

    public void LoadFurnitureMenu()
    {
        DisableGUI();
        menuFurniture?.SetActive(true);
    }

    public void LoadChooseDogMenu()
    {
        DisableGUI();
        menuPickADog?.SetActive(true);
        CameraController.instance?.UpdateCameraType(GameData.CameraType.pickADog, null);
    }

    public void LoadPetDogMenu()
    {
        // the petting view moves the dog outside: without a rig there is nothing to show there
        if (!HasDog) return;
        DisableGUI();
        menuPetDog?.SetActive(true);
        CameraController.instance?.UpdateCameraType(GameData.CameraType.dogInteraction, null);
        dogComp!.SetDogOutside();
    }

    public void LoadChooseDogCollarMenu()
    {
        DisableGUI();
        menuChooseDogCollar?.SetActive(true);
    }

    public void WalkDog() => GameController.instance?.LoadNextLevel();

    // ---- forwarders ----

    public void NextDog()
    {
        if (HasDog) dogComp!.NextDog();
    }

    public void PreviousDog()
    {
        if (HasDog) dogComp!.PreviousDog();
    }

    public void UpdateDogCollar(int newCollar)
    {
        if (HasDog) dogComp!.NewCollar(newCollar);
    }

    public void PetDog(int newScratch)
    {
        if (HasDog) dogComp!.PetDog(newScratch);
    }

    public void StopPettingDog()
    {
        if (HasDog) dogComp!.StopPetting();
    }

    public void AssignDog(DogMain newDog) => dogComp = newDog;

    public void SetDogName(string newDogName)
    {
        if (dogName != null) dogName.Text = newDogName;
    }

    private bool HasDog => !IsNullOrDestroyed(dogComp);

    // ---- purchase panels ----

    public void UpdateMenu(bool dogUnlocked, GameData.DogType dogType)
    {
        menuDogPurchased?.SetActive(false);
        menuDogAvailableCoins?.SetActive(false);
        menuDogAvailableAd?.SetActive(false);
        menuDogAvailablePlay?.SetActive(false);
        if (dogUnlocked)
        {
            menuDogPurchased?.SetActive(true);
            return;
        }
        switch (dogType)
        {
            case GameData.DogType.common: menuDogAvailableCoins?.SetActive(true); break;
            case GameData.DogType.rare: menuDogAvailableAd?.SetActive(true); break;
            case GameData.DogType.epic: menuDogAvailablePlay?.SetActive(true); break;
            default: Log.Error("Dog type not found"); break;
        }
    }

    // ---- buying ----

    public void BuyDogCoins()
    {
        // only a common dog the player lacks is for sale: anything else would take the coins for nothing
        var shown = HasDog ? dogComp!.ShownDogType() : null;
        if (shown == null || shown.dogType != GameData.DogType.common) return;
        if (!Purchases.CanBuy(Goods.commonDog, shown.dogId, CommonDogPrice))
        {
            dogPrice?.Refuse();
            return;
        }
        dogComp!.BuyShownDog(CommonDogPrice);
    }

    public void BuyDogAd()
    {
        // a second tap while the advert runs would grant the dog twice
        if (dogAdvertRunning) return;
        var ads = AdManager.instance;
        if (ads == null) return;
        dogAdvertRunning = true;
        dogAdvertFor = HasDog ? dogComp!.currentDog : -1;
        dogAdvertType = HasDog ? dogComp!.ShownDogType() : null;
        ads.ShowRewarded(DogAdvertPlacement, dogAdvertSuccess ??= OnDogAdvertWatched, dogAdvertFailure ??= OnDogAdvertMissed);
    }

    private void OnDogAdvertMissed()
    {
        dogAdvertRunning = false;
        dogAdvertType = null;
    }

    private void OnDogAdvertWatched()
    {
        dogAdvertRunning = false;
        var type = dogAdvertType;
        dogAdvertType = null;
        if (!IsNullOrDestroyed(dogComp) && dogAdvertFor >= 0)
        {
            dogComp!.UnlockDog(dogAdvertFor);
        }
        else if (type != null)
        {
            // the home closed under the advert: the reward still reaches the save
            type.UnlockDog();
        }
    }
}
