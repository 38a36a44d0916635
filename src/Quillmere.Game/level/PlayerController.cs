using Quillmere.Engine;

namespace Quillmere;

/// <summary>A stand-by actor: follows the game's events but has no behaviour yet.</summary>
public sealed class PlayerController : Behaviour
{
    public bool active;

    private readonly GameEventSubscription events;

    public PlayerController()
    {
        events = new GameEventSubscription(OnStartGame, OnRestartGame, OnGameOver, OnGameComplete);
    }

    protected override void OnEnable() => events.Subscribe(GameController.instance!);

    protected override void OnDisable() => events.Unsubscribe();

    protected override void Start() => active = true;

    protected override void Update()
    {
    }

    // part of the controller's described surface; nothing calls it
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "described operation without callers")]
    private void ResetPlayer() => active = true;

    public void OnStartGame() { }
    public void OnRestartGame() { }
    public void OnGameOver() { }
    public void OnGameComplete() { }
}
