using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The developer overrides a level or menu reads when it builds itself. They live in memory only and are
/// written only by the hidden cheat menu, which is the other half of this class. Both halves' fields are
/// declared here, in one order, so the whole state reads top to bottom.
/// </summary>
public sealed partial class CheatController : Behaviour
{
    public GameObject? cheatMenuUnlock;
    public GameObject? cheatMenuPassword;
    public GameObject? cheatMenuMain;
    public UiText? cheatDogText, cheatCollarText, cheatThemeText, cheatLevelText, cheatMarketingLevelText;
    public UiText? bannerStatus, interstitialStatus, rewardedStatus;
    public bool bannerVisible;
    public bool showInterstitial, showRewarded;
    public bool cheatDogActive { get; private set; }
    public int cheatDog { get; private set; }
    public bool cheatCollarActive { get; private set; }
    public int cheatCollar { get; private set; }
    public int cheatTheme { get; private set; }
    public bool cheatShowGameplayGUI { get; private set; } = true;
    public int newLevel;
    public bool loadNewLevel;
    public float loadDelay;
    private string? cheatPassword;
    private string cheatPasswordEntered = "";
    public bool cheatMenuUnlocked;
    public int cheatMenuLoop;
    public int nextCheatButtonToPress;

    /// <summary>The password field, emptied once its text was used so nothing typed stays on screen.</summary>
    public UiTextField? cheatPasswordField;
    /// <summary>The level slider, moved to the stored level when the main panel opens.</summary>
    public UiSlider? cheatLevelSlider;
    /// <summary>How many floor variants every level has; the theme stays below it so no level loses its floor.</summary>
    public int themeCount = 1;

    private IReadOnlyList<int>? unlockSequence;

    protected override void Awake()
    {
        // the collar override keeps its initial values; only these four are set at creation
        cheatDogActive = false;
        cheatDog = 0;
        cheatTheme = 0;
        cheatShowGameplayGUI = true;
        OnMenuCreated();
    }

    /// <summary>The cheat menu's own creation steps (its panels, the pending level change).</summary>
    partial void OnMenuCreated();
}
