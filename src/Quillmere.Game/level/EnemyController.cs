/*
 * Follows the game controller's start, restart, game over and complete events with empty handlers,
 * so the component changes nothing but its own flags. The constructor binds each handler to a
 * delegate once; OnEnable adds those delegates and OnDisable removes them. GameController.instance
 * must exist before this component is enabled.
 */
using Quillmere.Engine;

namespace Quillmere;

/// <summary>A stand-by actor: follows the game's events but has no behaviour yet.</summary>
public sealed class EnemyController : Behaviour
{
    public bool active;

    private readonly GameController.Callback onStartGame;
    private readonly GameController.Callback onRestartGame;
    private readonly GameController.Callback onGameOver;
    private readonly GameController.Callback onGameComplete;
    private bool subscribed;

    public EnemyController()
    {
        onStartGame = OnStartGame;
        onRestartGame = OnRestartGame;
        onGameOver = OnGameOver;
        onGameComplete = OnGameComplete;
    }

    protected override void OnEnable()
    {
        var gc = GameController.instance!;
        gc.onStart += onStartGame;
        gc.onRestart += onRestartGame;
        gc.onGameOver += onGameOver;
        gc.onGameComplete += onGameComplete;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        var gc = GameController.instance;
        // Without an earlier subscription, or with the controller already destroyed, there is
        // nothing to detach from, so the events are left alone.
        if (!subscribed || IsNullOrDestroyed(gc)) return;
        gc!.onStart -= onStartGame;
        gc.onRestart -= onRestartGame;
        gc.onGameOver -= onGameOver;
        gc.onGameComplete -= onGameComplete;
        subscribed = false;
    }

    protected override void Start() => active = true;

    protected override void Update()
    {
    }

    private void ResetPlayer() => active = true;

    public void OnStartGame() { }
    public void OnRestartGame() { }
    public void OnGameOver() { }
    public void OnGameComplete() { }
}
