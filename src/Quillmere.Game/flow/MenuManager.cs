using Quillmere.Engine;

namespace Quillmere;

/// <summary>The game controller's panel switcher. A show only switches its own panel on; callers hide the rest first.</summary>
public sealed class MenuManager : Behaviour
{
    public GameObject? menuGame;
    public GameObject? menuMain;
    public GameObject? menuGameplay;
    public GameObject? menuGameOver;
    public GameObject? menuGameComplete;
    public GameObject? tutorialPee;
    public GameObject? tutorialPoo;
    public UiText? debugText;
    public UiText? coinsText;
    public MenuGameplay? guiGameplayComp;
    public GameObject? eventSystem;

    protected override void Start()
    {
        eventSystem?.SetActive(true);
        World.Current.Ui.Enabled = true;
    }

    public void LoadMenuGame() => Show(menuGame);
    public void LoadMenuMain() => Show(menuMain);
    public void LoadMenuGameplay() => Show(menuGameplay);
    public void LoadMenuGameOver() => Show(menuGameOver);
    public void LoadMenuGameComplete() => Show(menuGameComplete);
    public void LoadTutorialPee() => Show(tutorialPee);
    public void LoadTutorialPoo() => Show(tutorialPoo);

    /// <summary>Hides the six switchable panels; the root panel keeps its state.</summary>
    public void DisableGUI()
    {
        Hide(menuMain);
        Hide(menuGameplay);
        Hide(menuGameOver);
        Hide(menuGameComplete);
        Hide(tutorialPee);
        Hide(tutorialPoo);
    }

    public void SetDebugMessage(string newMessage)
    {
        if (debugText != null) debugText.Text = newMessage;
    }

    public void SetCoins(string newCoins)
    {
        if (coinsText != null) coinsText.Text = newCoins;
    }

    /// <summary>The coin counter as plain digits, formatted into the text's own buffer (no string per coin).</summary>
    public void SetCoins(int coins) => coinsText?.SetNumber(coins);

    private static void Show(GameObject? panel)
    {
        if (panel is { IsDestroyed: false }) panel.SetActive(true);
    }

    private static void Hide(GameObject? panel)
    {
        if (panel is { IsDestroyed: false }) panel.SetActive(false);
    }
}
