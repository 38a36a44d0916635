/*
 * Switches the level's menus in response to the game controller's events and tracks the walk
 * toward the finish. Start measures the full distance and shows the start menu; a press there
 * starts the game, and Update then fills the progress bar. Completion leads, after a delay, to
 * either the result menu or the claim menu, depending on a countdown kept in GameData. Claiming or
 * cancelling picks the next epic dog to offer, saves, and loads the main scene.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The level's own screens: the start screen, the progress bar while walking, the result screen that advances
/// the epic-dog unlock, and the claim screen where the offered dog is earned with a rewarded advert.
/// </summary>
public sealed class DogWalkingLevelController : Behaviour
{
    public const string ClaimPlacement = "UnlockProgression";

    public GameObject? menuMain;
    public GameObject? menuGameplay;
    public GameObject? menuGameOver;
    public GameObject? menuGameComplete;
    public GameObject? menuClaimDog;
    public List<CanvasGroup> guiItemsToHideWithCheats = new();
    public UiText? currentLevel;
    public UiImage? levelProgress;
    public UiButton? progressionUnlockButton;
    public UiButton? progressionCancelButton;
    public GameObject? unlockParent;
    public List<UiImage> unlockIcon = new();
    public List<Picture> unlockIcons = new();
    public UiText? unlockProgress;
    public UiImage? dogUnlockedIcon;
    public GameObject? dog;
    public GameObject? finishPos;
    /// <summary>
    /// Straight-line distance from dog to finish, measured once in Start; Update divides by it to
    /// get the progress.
    /// </summary>
    public float levelDistance;

    // bound once, so subscribing and unsubscribing find the same delegates
    private readonly GameEventSubscription events;
    private readonly Tween.UpdateCallback unlockTweenUpdate;
    private readonly AdManager.Callback claimSucceeded;
    private readonly AdManager.Callback claimFailed;

    public DogWalkingLevelController()
    {
        events = new GameEventSubscription(ListenStart, ListenRestart, ListenGameOver, ListenGameComplete);
        unlockTweenUpdate = OnUnlockTweenUpdate;
        claimSucceeded = OnClaimSucceeded;
        claimFailed = OnClaimFailed;
    }

    /// <summary>The unlock bar's tween of the last result screen; null until one is shown.</summary>
    public Tween? UnlockTween { get; private set; }

    protected override void OnEnable()
    {
        var gc = GameController.instance;
        if (gc != null) events.Subscribe(gc);
    }

    protected override void OnDisable() => events.Unsubscribe();

    protected override void Start()
    {
        var foundDog = GameObject.FindWithTag(Tags.Dog);
        var foundFinish = GameObject.FindWithTag(Tags.Finish);
        if (foundDog != null && foundFinish != null)
        {
            dog = foundDog;
            finishPos = foundFinish;
            levelDistance = Vector3.Distance(dog.Transform.Position, finishPos.Transform.Position);
        }
        else
        {
            Log.Error("No dog and/or finish found on level");
        }

        DisableGUI();
        menuMain?.SetActive(true);
        // The stored level counts from zero, so 0 reads "LEVEL 1". The long 1 makes the sum
        // 64-bit, so a level at int's maximum does not wrap to a negative number.
        if (currentLevel != null) currentLevel.Text = "LEVEL " + (GameData.level + 1L).ToString(CultureInfo.InvariantCulture);
        if (levelProgress != null) levelProgress.FillAmount = 0f;

        var gc = GameController.instance;
        // The GUI stays visible when there is no game controller or cheat component; only an
        // existing cheat setting can hide it.
        bool showGui = gc == null || IsNullOrDestroyed(gc.cheatComp) || gc.GetCheatController().cheatShowGameplayGUI;
        for (int i = 0; i < guiItemsToHideWithCheats.Count; i++)
            guiItemsToHideWithCheats[i].Alpha = showGui ? 1f : 0f;
    }

    protected override void Update()
    {
        // a press on the pause panel's buttons (time frozen) is not a start
        if (menuMain != null && menuMain.ActiveInHierarchy && Input.PointerHeld && Time.TimeScale != 0f)
        {
            // Once ListenStart has hidden menuMain, the check above fails, so a pointer that stays
            // down does not start the game again.
            PressStart();
            return;
        }
        var gc = GameController.instance;
        if (gc != null && gc.gameStarted && !gc.gameOver && dog != null && finishPos != null && levelProgress != null)
        {
            float left = Vector3.Distance(dog.Transform.Position, finishPos.Transform.Position);
            // With a levelDistance of 200 and 50 left, the fill is (200 - 50) / 200 = 0.75.
            // Sideways steps count too, since the distance is not measured along the street alone.
            levelProgress.FillAmount = (levelDistance - left) / levelDistance;
        }
    }

    /// <summary>Sets the bar's fill directly.</summary>
    public void UpdateLevelProgress(float progressAmount)
    {
        if (levelProgress != null) levelProgress.FillAmount = progressAmount;
    }

    // ---- buttons ----

    public void PressStart()
    {
        AnalyticsManager.LevelProgression(GameData.level);
        GameController.instance?.StartGame();
    }

    public void ClaimDog()
    {
        // Both buttons stay locked while the advert runs, so it cannot be requested twice or
        // cancelled midway; OnClaimFailed unlocks them.
        SetClaimButtons(false);
        var ads = AdManager.instance;
        if (IsNullOrDestroyed(ads))
        {
            Log.Warning("Ad Manager not found");
            // A missing ad manager takes the same path as a failed advert, so the player can still
            // press cancel.
            OnClaimFailed();
            return;
        }
        ads!.ShowRewarded(ClaimPlacement, claimSucceeded, claimFailed);
    }

    public void CancelDog()
    {
        // Declining also moves the offer on and restarts the countdown, so the same dog returns
        // only when the search comes round to it.
        FindNextDogToUnlock();
        LevelCompleteContinue();
    }

    public void LevelCompleteContinue() => World.Current.Scenes.LoadScene(GameController.MainSceneName);

    public void LevelFailedContinue() => Log.Error("Create code");

    private void OnClaimSucceeded()
    {
        // The id is copied first because FindNextDogToUnlock overwrites currentProgressionUnlock,
        // while the grant and the controller's fields need the dog just earned.
        int id = GameData.currentProgressionUnlock;
        Purchases.Grant(Goods.epicDog, id);
        // no fanfare here: the home the claim leads to reveals the dog with it, and two of them a moment apart sound as a stutter
        var gc = GameController.instance;
        if (gc != null)
        {
            gc.dogUnlockedViaRV = true;
            gc.unlockedDogViaRVId = id;
        }
        FindNextDogToUnlock();
        LevelCompleteContinue();
    }

    private void OnClaimFailed() => SetClaimButtons(true);

    private void SetClaimButtons(bool interactable)
    {
        if (progressionUnlockButton != null) progressionUnlockButton.Interactable = interactable;
        if (progressionCancelButton != null) progressionCancelButton.Interactable = interactable;
    }

    // ---- screens ----

    private void DisableGUI()
    {
        menuMain?.SetActive(false);
        menuGameplay?.SetActive(false);
        menuGameOver?.SetActive(false);
        menuGameComplete?.SetActive(false);
        menuClaimDog?.SetActive(false);
    }

    private void ShowGameOverMenu()
    {
        AnalyticsManager.LevelProgression(false, false);
        CancelInvoke(nameof(ShowGameOverMenu));
        DisableGUI();
        menuGameOver?.SetActive(true);
    }

    private void ShowGameCompleteMenu()
    {
        AnalyticsManager.LevelProgression(true, false);
        // Drops any other pending call, so a repeated completion event cannot lower the countdown
        // twice.
        CancelInvoke(nameof(ShowGameCompleteMenu));
        DisableGUI();

        // With every epic dog owned there is nothing to count down to, so the plain result menu
        // appears without the unlock block.
        if (!GameData.EpicDogsStillLocked())
        {
            menuGameComplete?.SetActive(true);
            unlockParent?.SetActive(false);
            return;
        }

        // a counter from a damaged save must not wrap round to a wait of two billion levels
        if (GameData.progressionNumberOfLevelsUntilNextUnlock != int.MinValue) GameData.progressionNumberOfLevelsUntilNextUnlock--;
        // After a reset to 3, the next two completed levels leave 2 and 1 and show progress; the
        // third leaves 0 and opens the claim menu.
        int n = GameData.progressionNumberOfLevelsUntilNextUnlock;
        var picture = OfferedPicture();
        if (n <= 0)
        {
            menuClaimDog?.SetActive(true);
            if (dogUnlockedIcon != null) dogUnlockedIcon.Picture = picture;
            return;
        }

        menuGameComplete?.SetActive(true);
        for (int i = 0; i < unlockIcon.Count; i++) unlockIcon[i].Picture = picture;

        float f = GameData.UnlockProgress(GameData.currentProgressionUnlock, n);
        // The text shows the final percentage at once, 0.5 giving "50%", while the bar only grows
        // to it later.
        if (unlockProgress != null) unlockProgress.Text = (f * 100f).ToString("f0", CultureInfo.InvariantCulture) + "%";

        // Emptied here so that the bar does not show an old fill during the tween's delay. Only
        // the second icon is filled; the first keeps its own fill.
        if (unlockIcon.Count > 1) unlockIcon[1].FillAmount = 0f;
        UnlockTween = new Tween().SetStart(0f).SetEnd(f).SetTime(0.75f).SetDelay(0.75f).SetEase(Tween.Ease.Linear)
            .SetOnUpdate(unlockTweenUpdate);
    }

    private Picture? OfferedPicture()
    {
        // An id outside the icon list, such as the 999 set when no dog is left, gives no picture
        // instead of an index error.
        int id = GameData.currentProgressionUnlock;
        return id >= 0 && id < unlockIcons.Count ? unlockIcons[id] : null;
    }

    private void OnUnlockTweenUpdate(float v, float t)
    {
        if (unlockIcon.Count > 1) unlockIcon[1].FillAmount = v;
    }

    private void FindNextDogToUnlock()
    {
        // This check also guarantees that the loop below ends, since at least one entry must still
        // be locked. With four dogs and offer 3, the step to 4 wraps to 0; if dog 0 is owned, the
        // search goes on to 1. If the current dog is the only locked one, a full round returns to
        // it.
        if (GameData.EpicDogsStillLocked())
        {
            GameData.progressionNumberOfLevelsUntilNextUnlock = 3;
            // at least one step, then on to the first locked epic dog in cyclic order
            do
            {
                GameData.currentProgressionUnlock++;
                // a damaged save may hold a negative offer: wrap it like one past the end
                if (GameData.currentProgressionUnlock > GameData.numberOfEpicDogs - 1 || GameData.currentProgressionUnlock < 0)
                    GameData.currentProgressionUnlock = 0;
            } while (GameData.dogsEpic[GameData.currentProgressionUnlock]);
        }
        else
        {
            GameData.progressionNumberOfLevelsUntilNextUnlock = 999;
            GameData.currentProgressionUnlock = 999;
        }
        // Saved before returning, because both callers load the main scene straight afterwards.
        GameData.SaveGameData();
    }

    // ---- the game controller's events ----

    private void ListenStart()
    {
        DisableGUI();
        menuGameplay?.SetActive(true);
        if (levelProgress != null) levelProgress.FillAmount = 0f;
    }

    private void ListenRestart()
    {
        DisableGUI();
        menuMain?.SetActive(true);
    }

    private void ListenGameOver() => Log.Info("Game over");

    private void ListenGameComplete()
    {
        // Forced to full because the dog can touch the finish before the measured distance reaches
        // zero.
        if (levelProgress != null) levelProgress.FillAmount = 1f;
        DisableGUI();
        // The four seconds without a menu leave the dog's dance and confetti in view before the
        // result appears.
        Invoke(ShowGameCompleteMenu, 4f);
    }
}
