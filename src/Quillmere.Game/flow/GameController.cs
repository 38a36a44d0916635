using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using Random = Quillmere.Engine.Random;

namespace Quillmere;

/// <summary>
/// The one controller of a play-through: play flags, the four play events, scene loading, coins, tutorials,
/// debug messages, haptics, confetti and the adaptive render scale. Lives on the boot scene's survivor object.
/// </summary>
public sealed class GameController : Behaviour
{
    public delegate void Callback();

    public const string InitSceneName = "Init";
    public const string MainSceneName = "Main";
    public const string LevelScenePrefix = "Level_";
    private const int MaxSubstituteDraws = 1000;

    public static GameController? instance;

    public CheatController? cheatComp;
    public MenuManager? menuComp;
    public Prefab? fxConfetti;
    public CallbackList onStart = new();
    public CallbackList onRestart = new();
    public CallbackList onGameOver = new();
    public CallbackList onGameComplete = new();
    public bool dogUnlockedViaRV;
    public int unlockedDogViaRVId;
    public bool bannerActive;
    public int bannerStart;
    public bool interstitialActive;
    public float interstitialStart;
    public float averageFPS;
    public int qualityCheck;
    public int maxQualityCheck = 5;
    public RenderSettings? urp;
    /// <summary>Whether a lower render scale has been seen to pay on this machine.</summary>
    public readonly RenderScaleCheck scaleCheck = new();
    public bool gameStarted { get; private set; }
    public bool gameOver { get; private set; }

    private static readonly string[] LevelNames = BuildLevelNames();
    private bool duplicate;
    private readonly Action<Scene> onSceneLoaded;
    private readonly Action gameOverFunction;
    private readonly Action gameComplete;
    private readonly Action resetGame;
    private readonly Action deactivateDebugMessage;
    private readonly Action<int> showCoins;

    public GameController()
    {
        showCoins = ShowCoins;
        onSceneLoaded = ResetScene;
        gameOverFunction = GameOverFunction;
        gameComplete = GameComplete;
        resetGame = ResetGame;
        deactivateDebugMessage = DeactivateDebugMessage;
    }

    public static string LevelSceneName(int level) =>
        level >= 0 && level < LevelNames.Length ? LevelNames[level] : LevelScenePrefix + level.ToString(CultureInfo.InvariantCulture);

    private static string[] BuildLevelNames()
    {
        var names = new string[GameData.numberOfLevels];
        for (int i = 0; i < names.Length; i++) names[i] = LevelScenePrefix + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (!IsNullOrDestroyed(instance))
        {
            duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnEnable()
    {
        if (duplicate) return;
        World.Current.Scenes.SceneLoaded += onSceneLoaded;
        Purchases.CoinsChanged += showCoins;
    }

    protected override void Start()
    {
        if (duplicate) return;
        urp = World.Current.RenderSettings;
        DeactivateDebugMessage();
        menuComp?.DisableGUI();
        if (ActiveSceneName != InitSceneName) menuComp?.LoadMenuMain();
        World.Current.Sdk.Haptics?.Init();
    }

    protected override void Update()
    {
        if (duplicate) return;
        // an R typed into a text field (the cheat password) is text, not a reset
        if (Input.GetKeyDown(Key.R) && World.Current.Ui.FocusedField is not { IsActiveAndEnabled: true, Focused: true })
        {
            ResetGame();
            return;
        }
        AdaptQuality();
    }

    protected override void OnApplicationQuit()
    {
        if (duplicate) return;
        // quitting before the boot loaded the save: there is nothing of this run to keep, and writing the
        // unloaded fields would replace the player's file with blank data
        if (GameData.init) return;
        GameData.SaveGameData(); // adds the play time since the last save

    }

    protected override void OnDisable()
    {
        if (duplicate) return;
        CancelInvoke();
        StopRoutine();
        World.Current.Scenes.SceneLoaded -= onSceneLoaded;
        Purchases.CoinsChanged -= showCoins;
        World.Current.Sdk.Haptics?.Cancel();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static string ActiveSceneName => World.Current.Scenes.ActiveSceneName;

    // ---- flow of a play ----

    public void StartGame()
    {
        if (ActiveSceneName == InitSceneName || gameStarted) return;
        menuComp?.DisableGUI();
        menuComp?.LoadMenuGameplay();
        gameStarted = true;
        gameOver = false;
        Sound.Play(SoundEffect.LevelStart);
        onStart.Invoke();
    }

    public void CallGameOver(float callTimer)
    {
        if (gameOver) return;
        gameOver = true;
        Invoke(gameOverFunction, callTimer);
        onGameOver.Invoke();
    }

    private void GameOverFunction()
    {
        CancelInvoke(nameof(GameOverFunction));
        menuComp?.DisableGUI();
        menuComp?.LoadMenuGameOver();
    }

    public void CallGameComplete(float callTimer)
    {
        if (gameOver) return;
        gameOver = true;
        Invoke(gameComplete, callTimer);
        GameData.AdvanceLevel();
        GameData.SaveGameData();
        // with the confetti the dog's completion throws
        Sound.Play(SoundEffect.FinishFanfare);
        onGameComplete.Invoke();
    }

    private void GameComplete()
    {
        CancelInvoke(nameof(GameComplete));
        menuComp?.DisableGUI();
        menuComp?.LoadMenuGameComplete();
    }

    public void RestartGame()
    {
        if (!gameStarted || !gameOver) return;
        gameOver = false;
        onRestart.Invoke();
    }

    public void ResetGame()
    {
        CancelInvoke(nameof(ResetGame));
        gameStarted = false;
        gameOver = false;
        World.Current.Scenes.LoadScene(ActiveSceneName);
    }

    public void DebugRestart(string message, float delayTimer)
    {
        if (gameOver) return;
        gameOver = true;
        GameData.SaveGameData();
        Log.Error(message);
        Invoke(resetGame, delayTimer);
    }

    // ---- scenes ----

    public void InitLoad()
    {
        menuComp?.LoadMenuGame();
        UpdateCoins(0);
        World.Current.Scenes.LoadScene(MainSceneName);
    }

    public void ShowGameMenu()
    {
        menuComp?.LoadMenuGame();
        UpdateCoins(0);
    }

    public void LoadNextLevel()
    {
        if (GameData.level < 0) GameData.level = 0;
        var scenes = World.Current.Scenes;
        var name = LevelSceneName(GameData.level);
        if (!scenes.Exists(name) && !AnyLevelExists())
        {
            // every level file was missing or broken: reloading home would only bring the player back here
            // (and a bot pressing WALK would loop for ever), so home stays and says why
            NoLevelToWalk = true;
            Log.Error("New level not found");
            if (scenes.ActiveSceneName == InitSceneName) scenes.LoadScene(MainSceneName);
            return;
        }
        scenes.LoadScene(scenes.Exists(name) ? name : LoadRandomLevel());
    }

    /// <summary>Set once a walk was asked for and no level at all could be loaded; the home screen shows why.</summary>
    public bool NoLevelToWalk { get; private set; }

    private static bool AnyLevelExists()
    {
        var scenes = World.Current.Scenes;
        for (int i = 0; i < LevelNames.Length; i++)
            if (scenes.Exists(LevelNames[i])) return true;
        return false;
    }

    /// <summary>A level scene other than the active one, the same one for the same level number.</summary>
    public string LoadRandomLevel()
    {
        Random.InitState(GameData.level);
        var scenes = World.Current.Scenes;
        var active = scenes.ActiveSceneName;
        for (int i = 0; i < MaxSubstituteDraws; i++)
        {
            var candidate = LevelNames[Random.Range(0, GameData.numberOfLevels)];
            if (candidate != active && scenes.Exists(candidate)) return candidate;
        }
        Log.Error("New level not found");
        return active == InitSceneName ? MainSceneName : active;
    }

    /// <summary>Runs on every scene load: nothing of the last scene's play carries over.</summary>
    private void ResetScene(Scene scene)
    {
        CancelInvoke();
        StopRoutine();
        Time.TimeScale = 1f;
        if (scene.Name == InitSceneName) return;
        Sound.MusicFor(scene.Name == MainSceneName ? MusicTrack.Home : MusicTrack.Level);
        DeactivateDebugMessage();
        menuComp?.DisableGUI();
        menuComp?.LoadMenuMain();
        gameStarted = false;
        gameOver = false;
    }

    // ---- presentation and feedback ----

    /// <summary>Adds a signed amount to the coins (not below 0) through the purchases unit; the counter follows its event.</summary>
    public void UpdateCoins(int updateCoinsValue) => Purchases.UpdateCoins(updateCoinsValue);

    private void ShowCoins(int coins) => menuComp?.SetCoins(coins);

    public void ShowTutorialPee()
    {
        Time.TimeScale = 0f;
        menuComp?.DisableGUI();
        menuComp?.LoadTutorialPee();
        Sound.Play(SoundEffect.TutorialAppear);
    }

    public void ShowTutorialPoo()
    {
        Time.TimeScale = 0f;
        menuComp?.DisableGUI();
        menuComp?.LoadTutorialPoo();
        Sound.Play(SoundEffect.TutorialAppear);
    }

    public void HideTutorial()
    {
        Time.TimeScale = 1f;
        menuComp?.DisableGUI();
        menuComp?.LoadMenuGameplay();
    }

    public void ActivateDebugMessage(string newMessage, float hideTimer)
    {
        menuComp?.SetDebugMessage(newMessage);
        CancelInvoke(nameof(DeactivateDebugMessage));
        Invoke(deactivateDebugMessage, hideTimer);
    }

    private void DeactivateDebugMessage()
    {
        CancelInvoke(nameof(DeactivateDebugMessage));
        menuComp?.SetDebugMessage("");
    }

    public void VibratePop()
    {
        if (GameData.vibrationsActive) World.Current.Sdk.Haptics?.Pop();
    }

    public void VibratePeek()
    {
        if (GameData.vibrationsActive) World.Current.Sdk.Haptics?.Peek();
    }

    public void VibrateNope()
    {
        if (GameData.vibrationsActive) World.Current.Sdk.Haptics?.Nope();
    }

    public void CreateConfettiFX(Vector3 position)
    {
        if (fxConfetti == null)
        {
            Log.Warning("Confetti effect not set");
            return;
        }
        GameObject.Instantiate(fxConfetti, position, Quaternion.Identity);
    }

    /// <summary>The cheat component set in the scene; a scene without one is not supported.</summary>
    public CheatController GetCheatController() => cheatComp!;

    // ---- render scale ----

    private void AdaptQuality()
    {
        // the rate the machine could reach: the frame's own work (step plus drawing), not the wait for the
        // frame cap. Under a 60 fps cap the frame time never drops below 1/60 s, so a scale measured on it
        // could only ever fall.
        float dt = World.Current.Time.FrameWorkTime;
        // a zero-length frame (a paused window) says nothing about the frame rate
        if (dt <= 0f) return;
        int n = qualityCheck;
        averageFPS = (averageFPS * n + 1f / dt) / (n + 1);
        qualityCheck = n + 1;
        scaleCheck.AddFrame(1f / dt);
        if (qualityCheck < maxQualityCheck) return;
        urp ??= World.Current.RenderSettings;
        float current = urp.RenderScale;
        urp.RenderScale = scaleCheck.Decide(current, MathQ.Clamp(averageFPS / 60f * current, 0.5f, 1f));
        averageFPS = 0f;
        qualityCheck = 0;
    }
}
